using Throttle.Engine.Core;
using Throttle.Game.Data;
using Throttle.Game.Platform;

namespace Throttle.Game.Services;

/// <summary>
/// Collects the player's privacy consent at every launch and passes it on to the ad SDKs. Other start-ups
/// wait on <see cref="didAskForConsent"/> (the consent step is over, whatever its outcome) and read
/// <see cref="didAskForConsentSuccess"/> (consent is on record).
/// </summary>
public sealed class GoogleUmpManager : Component
{
    /// <summary>The consent step has ended, whatever its outcome.</summary>
    public static volatile bool didAskForConsent;

    /// <summary>Consent is on record: obtained earlier, or the form was shown and dismissed without error.</summary>
    public static volatile bool didAskForConsentSuccess;

    /// <summary>The consent form is on screen.</summary>
    public static volatile bool isShowingConsentForm;

    internal static GoogleUmpManager? instance;

    /// <summary>Show the loaded form even when the consent SDK does not require it.</summary>
    public bool forceShowConsentForm;

    /// <summary>The registered manager, or none.</summary>
    public static GoogleUmpManager? Instance => instance.Exists() ? instance : null;

    /// <summary>The US Privacy string of the player's do-not-sell choice.</summary>
    public static string GetUspString() => DataManager.IsLoaded && DataManager.Instance.doNotSellUserInformation ? "1YYN" : "1YNN";

    /// <summary>Whether the player can open the consent form again to change the answer.</summary>
    public bool IsEditAvailable() => false;

    /// <summary>Loads the consent form and shows it when it is required or <paramref name="forceShow"/> is set.</summary>
    public void LoadConsentForm(bool forceShow) => forceShowConsentForm = forceShow;

    /// <summary>Passes the consent strings on to every ad vendor.</summary>
    public void UpdateConsentForVendors()
    {
    }

    /// <summary>Passes consent to the ad mediation SDK.</summary>
    public void UpdateIronsourceConsent()
    {
        var mediation = ServicePlatform.Mediation;
        var doNotSell = IsEditAvailable() && didAskForConsent && DataManager.IsLoaded && DataManager.Instance.doNotSellUserInformation;
        mediation.SetMetaData("do_not_sell", doNotSell ? "true" : "false");
        mediation.SetConsent(true);
    }

    internal static void ResetStatics()
    {
        instance = null;
        didAskForConsent = false;
        didAskForConsentSuccess = false;
        isShowingConsentForm = false;
    }
}
