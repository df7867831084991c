namespace Throttle.Game.Platform;

/// <summary>What the product-analytics SDK reports about its configuration; calls may come on another thread.</summary>
public interface IProductRemoteConfigListener
{
    void OnReceived(RemoteConfigReceiveResult result);

    /// <summary>An experiment is about to change the configuration.</summary>
    void OnPrepareToChange();

    void OnChanged(RemoteConfigChangeResult result, string? error);
}
