namespace Throttle.Game.Platform;

/// <summary>What the product-analytics push module reports; calls may come on another thread.</summary>
public interface IPushListener
{
    void OnPushServiceRegistrationSuccessful(string deviceId);

    void OnPushServiceRegistrationFailed(string error);

    void OnPushNotificationReceived(string? message);

    void OnInvisibleNotificationReceived(string? message);

    void OnPushNotificationOpened(string? message, string? actionButton);
}
