namespace Throttle.Game.Services;

/// <summary>The consent step's flag that the iPhone start-ups wait on.</summary>
public static class GoogleUmpManager
{
    /// <summary>The consent step has ended, whatever its outcome.</summary>
    public static volatile bool didAskForConsent;

    /// <summary>The player can open the consent form again to change the answer; set by the consent step.</summary>
    public static volatile bool IsEditAvailable;

    /// <summary>Passes the stored consent answer to the ad mediation SDK; set by the consent step, which keeps the answer.</summary>
    public static Action<Platform.IAdMediationSdk>? UpdateIronsourceConsent;
}
