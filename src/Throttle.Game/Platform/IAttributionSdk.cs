namespace Throttle.Game.Platform;

/// <summary>The attribution SDK.</summary>
public interface IAttributionSdk
{
    /// <summary>Starts the SDK; <paramref name="started"/> runs once it is (at once on a device, later if the SDK is slow).</summary>
    void Start(AttributionConfig config, Action started);

    /// <summary>An attribution event, by its token only.</summary>
    void TrackEvent(string eventToken);

    /// <summary>An attribution event with a revenue in <paramref name="currency"/>.</summary>
    void TrackEvent(string eventToken, double revenue, string currency);

    /// <summary>Revenue of one ad impression, reported by <paramref name="source"/>.</summary>
    void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit, string placement);

    void SetDeviceToken(string pushToken);

    /// <summary>The install's attribution id; null until the SDK has one. It names the player: never log it whole.</summary>
    string? GetAdid();

    /// <summary>0 not determined, 1 restricted, 2 denied, 3 authorised.</summary>
    int GetAppTrackingAuthorizationStatus();

    /// <summary>Asks the user for tracking authorisation; <paramref name="answered"/> gets the new status.</summary>
    void RequestTrackingAuthorization(Action<int> answered);
}
