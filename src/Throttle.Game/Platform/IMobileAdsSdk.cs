namespace Throttle.Game.Platform;

/// <summary>The mobile ads SDK, which the consent SDK needs started.</summary>
public interface IMobileAdsSdk
{
    /// <summary>Starts the SDK; <paramref name="initialized"/> runs, on any thread, when it has.</summary>
    void Initialize(Action initialized);
}
