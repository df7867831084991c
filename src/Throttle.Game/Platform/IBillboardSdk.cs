using Throttle.Engine.Rendering;
using Throttle.Game.Ads.Billboards;

namespace Throttle.Game.Platform;

/// <summary>
/// The in-level billboard ad SDK. Once initialised it fills the in-play units that are active, and tells
/// <see cref="AdDelivered"/> (on the main thread) which unit received an ad.
/// </summary>
public interface IBillboardSdk
{
    /// <summary>An ad was delivered into this unit, which now shows it.</summary>
    event Action<InPlayUnit>? AdDelivered;

    bool IsInitialized { get; }

    void SetLogsEnabled(bool enabled);

    void SetSandboxMode(bool sandbox);

    void SetLogLevel(BillboardLogLevel level);

    /// <summary>Starts the SDK with an account's key, the kind of app, whether user data is restricted, and the user data.</summary>
    void Init(string apiKey, BillboardPlatformMode mode, bool restrictUserData, BillboardUserData userData);

    /// <summary>Starts the SDK with the key and mode stored in its own settings.</summary>
    void Init(BillboardUserData userData);

    /// <summary>The camera from which the SDK judges whether a unit is seen; null when the scene has none.</summary>
    void SetMainCamera(Camera? camera);

    /// <summary>Replaces the user data's consent: the TCF v2 string, whether GDPR applies, and the US Privacy string.</summary>
    void UpdateUserData(string tcfString, bool gdprApplies, string uspString);

    /// <summary>A unit came into play (its object became active): the SDK may fill it.</summary>
    void UnitActivated(InPlayUnit unit);

    /// <summary>A unit left play (deactivated or destroyed): nothing more is delivered to it.</summary>
    void UnitDeactivated(InPlayUnit unit);
}
