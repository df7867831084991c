using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Game.Ads;
using Throttle.Game.Ads.Billboards;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Utilities;

namespace Throttle.Game.Services;

/// <summary>
/// Collects the player's privacy consent at every launch and passes it on to the ad SDKs. Other start-ups
/// wait on <see cref="didAskForConsent"/> (the consent step is over, whatever its outcome) and read
/// <see cref="didAskForConsentSuccess"/> (consent is on record).
/// The SDKs' answers may come on any thread; each is acted on at the main thread's next turn, where all the
/// waiting is done. A failing bridge call is logged and skipped, and never counts as consent.
/// </summary>
public sealed class GoogleUmpManager : Component
{
    public const string InitLogLine = "GoogleUmp - Init Google Mobile Ads";

    /// <summary>The consent step has ended, whatever its outcome.</summary>
    public static volatile bool didAskForConsent;

    /// <summary>Consent is on record: obtained earlier, or the form was shown and dismissed without error.</summary>
    public static volatile bool didAskForConsentSuccess;

    /// <summary>The consent form is on screen.</summary>
    public static volatile bool isShowingConsentForm;

    internal static GoogleUmpManager? instance;

    // The mediation SDK was told at its start-up that consent is not known yet; it hears the outcome when the step ends.
    private static bool mediationAwaitsOutcome;

    /// <summary>Show the loaded form even when the consent SDK does not require it.</summary>
    public bool forceShowConsentForm;

    /// <summary>The last loaded form.</summary>
    internal IConsentForm? _consentForm;

    private MainThreadHop? hop;
    private bool loadingForm;

    // At most one vendor update waits at a time: a newer one replaces it, with the newer choice.
    private Routine? vendorUpdate;
    private Routine? billboardUpdate;

    /// <summary>The registered manager, else one found in the loaded scenes (its start-up begun and kept across scenes from then on); null when there is none.</summary>
    public static GoogleUmpManager? Instance
    {
        get
        {
            if (instance.Exists())
            {
                return instance;
            }

            var found = ApplicationController.Instance?.Runtime.FindObjectOfType<GoogleUmpManager>();
            if (found != null)
            {
                found.Register();
            }

            return found;
        }
    }

    private static IConsentSdk Sdk => ServicePlatform.Consent;

    private static bool DoNotSell => DataManager.IsLoaded && DataManager.Instance.doNotSellUserInformation;

    /// <summary>The US Privacy string of the player's do-not-sell choice.</summary>
    public static string GetUspString() => DoNotSell ? "1YYN" : "1YNN";

    /// <summary>
    /// The ad mediation SDK's consent at its start-up: the outcome when the consent step is over, else no consent
    /// yet (it hears the outcome when the step ends); "do_not_sell" is the player's choice either way.
    /// </summary>
    public static void PassConsentAtMediationStart(IAdMediationSdk mediation)
    {
        ArgumentNullException.ThrowIfNull(mediation);
        if (didAskForConsent)
        {
            var (tcf, gdpr) = ReadConsentStrings(Instance?.Log);
            PassConsent(mediation, tcf, gdpr);
            return;
        }

        mediationAwaitsOutcome = true;
        PassConsent(mediation, false);
    }

    /// <summary>Whether the player can open the consent form again to change the answer.</summary>
    public bool IsEditAvailable() => EditAvailable();

    /// <summary>Loads the consent form and shows it when it is required or <paramref name="forceShow"/> is set.</summary>
    public void LoadConsentForm(bool forceShow)
    {
        // A second tap on the edit button while the form loads or shows would stack a second form on the first.
        if (isShowingConsentForm || loadingForm)
        {
            Log.Info("The consent form is already being shown");
            return;
        }

        forceShowConsentForm = forceShow;
        loadingForm = true;
        Sdk.LoadConsentForm((form, error) => OnMainThread(() => OnFormLoaded(form, error)));
    }

    /// <summary>Passes the consent strings on to every ad vendor; an update still waiting for the ad manager is replaced by this one.</summary>
    public void UpdateConsentForVendors()
    {
        mediationAwaitsOutcome = false;
        StopRoutine(vendorUpdate);
        StopRoutine(billboardUpdate);
        vendorUpdate = StartRoutine(VendorUpdate());
    }

    /// <summary>Passes consent to the ad mediation SDK: the outcome of the consent step and the player's do-not-sell choice.</summary>
    public void UpdateIronsourceConsent()
    {
        var (tcf, gdpr) = ReadConsentStrings(Log);
        PassConsent(ServicePlatform.Mediation, tcf, gdpr);
    }

    internal static void ResetStatics()
    {
        instance = null;
        didAskForConsent = false;
        didAskForConsentSuccess = false;
        isShowingConsentForm = false;
        mediationAwaitsOutcome = false;
        UI.Consent.ConsentFormController.ResetStatics();
    }

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this && instance!.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        Register();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static bool EditAvailable() =>
        Sdk.ConsentStatus is ConsentStatus.Required or ConsentStatus.Obtained && Sdk.IsConsentFormAvailable();

    /// <summary>
    /// Consent for ads: the step is over with consent on record (or not required) and, where GDPR applies, the
    /// TCF string grants storing and accessing information on the device.
    /// </summary>
    private static bool ConsentGiven(string tcf, bool gdprApplies)
    {
        var onRecord = didAskForConsentSuccess || (didAskForConsent && Sdk.ConsentStatus == ConsentStatus.NotRequired);
        return onRecord && (!gdprApplies || TcfConsentString.HasPurposeConsent(tcf, 1));
    }

    private static void PassConsent(IAdMediationSdk mediation, string tcf, bool gdprApplies) =>
        PassConsent(mediation, ConsentGiven(tcf, gdprApplies));

    private static void PassConsent(IAdMediationSdk mediation, bool consent)
    {
        mediation.SetMetaData("do_not_sell", DoNotSell ? "true" : "false");
        mediation.SetConsent(consent);
    }

    /// <summary>The TCF string and the GDPR flag from the bridge; a failing read gives no string and GDPR applying, which grants nothing.</summary>
    private static (string Tcf, bool GdprApplies) ReadConsentStrings(Engine.Diagnostics.Logger? log)
    {
        var tcf = "";
        var gdpr = true;
        try
        {
            tcf = CommonFunctionsBinder.GetTCFString();
        }
        catch (Exception e)
        {
            log?.Error("Reading the TCF string failed: " + e.Message);
        }

        try
        {
            gdpr = CommonFunctionsBinder.GetGDPRApplies();
        }
        catch (Exception e)
        {
            log?.Error("Reading whether GDPR applies failed: " + e.Message);
        }

        return (tcf, gdpr);
    }

    private void Register()
    {
        instance = this;
        hop = new MainThreadHop(Runtime);
        Runtime.KeepAcrossScenes(Owner);
        ServicePlatform.UseDesktop(Runtime);
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        Log.Info(InitLogLine);
        ServicePlatform.MobileAds.Initialize(() => OnMainThread(RequestConsentInformation));
        yield return null;
    }

    private void RequestConsentInformation()
    {
        var parameters = new ConsentRequestParameters(TagForUnderAgeOfConsent: false, DebugGeographyEnabled: false, TestDeviceHashedIds: []);
        Sdk.RequestConsentInfoUpdate(parameters, error => OnMainThread(() => OnConsentInformationUpdated(error)));
    }

    private void OnConsentInformationUpdated(string? error)
    {
        if (error == null && Sdk.ConsentStatus == ConsentStatus.Obtained)
        {
            didAskForConsent = true;
            didAskForConsentSuccess = true;
            UpdateConsentForVendors();
            return;
        }

        if (error == null && Sdk.IsConsentFormAvailable())
        {
            LoadConsentForm(false);
            return;
        }

        if (error != null)
        {
            Log.Warning("The consent information update failed: " + error);
        }

        EndStep();
    }

    private void OnFormLoaded(IConsentForm? form, string? error)
    {
        loadingForm = false;
        if (error == null && form != null && (Sdk.ConsentStatus == ConsentStatus.Required || forceShowConsentForm))
        {
            _consentForm = form;
            isShowingConsentForm = true;
            form.Show(dismissError => OnMainThread(() => OnFormDismissed(dismissError)));
            Time.TimeScale = 1f;
            return;
        }

        if (error != null)
        {
            Log.Warning("Loading the consent form failed: " + error);
        }

        EndStep();
    }

    private void OnFormDismissed(string? error)
    {
        isShowingConsentForm = false;
        if (error != null)
        {
            Log.Warning("The consent form ended with an error: " + error);
            EndStep();
            return;
        }

        didAskForConsent = true;
        didAskForConsentSuccess = true;
        UpdateConsentForVendors();
    }

    /// <summary>The step is over without a vendor update; a mediation SDK told "not known yet" hears the outcome now.</summary>
    private void EndStep()
    {
        didAskForConsent = true;
        if (mediationAwaitsOutcome)
        {
            mediationAwaitsOutcome = false;
            UpdateIronsourceConsent();
        }
    }

    private IEnumerator VendorUpdate()
    {
        var (tcf, gdpr) = ReadConsentStrings(Log);
        var usp = GetUspString();
        Try("setUspString", () => CommonFunctionsBinder.SetUSPString(usp));
        billboardUpdate = StartRoutine(BillboardConsent(gdpr, tcf, usp));

        yield return Wait.Until(static () => RookMobileAdsManager.instance is { } ads && ads.Exists() && ads.isInitialized);

        Try("the mediation consent", () => PassConsent(ServicePlatform.Mediation, tcf, gdpr));
        Try("UpdateConsent", () => CommonFunctionsBinder.UpdateConsentFor3rdAdsNetwork(gdpr, tcf, false, usp));
        vendorUpdate = null;
    }

    /// <summary>Waits for the billboard start-up to be over; one that gave up gets no user data.</summary>
    private IEnumerator BillboardConsent(bool gdprApplies, string tcf, string usp)
    {
        yield return Wait.Until(static () => AdvertyInit.IsDone);
        billboardUpdate = null;
        if (AdvertyInit.Instance is not { isInitialized: true })
        {
            Log.Info("The billboard SDK was not started; its consent is not updated");
            yield break;
        }

        Try("the billboard user data", () => ServicePlatform.Billboard.UpdateUserData(tcf, gdprApplies, usp));
    }

    private void Try(string step, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error("Passing consent failed at " + step + ": " + e.Message);
        }
    }

    private void OnMainThread(Action action) => hop!.Run(action);
}
