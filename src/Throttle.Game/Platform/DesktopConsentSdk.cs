using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Storage;
using Throttle.Game.Services;
using Throttle.Game.UI.Consent;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop consent SDK: every call and answer is a "consent" line in the event log, and answers come through the
/// service queue on a worker thread as a real SDK's would. <see cref="ServiceSwitches"/> decide the status, whether a
/// form is offered, the errors of the update, the load and the show, and how long the update takes. The form is the
/// in-game <see cref="ConsentFormController"/>; its answer is stored as a TCF v2 string and the GDPR-applies flag under
/// the standard IAB keys of the preferences, where the native bridge reads them. A player with an answer stored is
/// Obtained unless a switch says otherwise, a fresh one Required.
/// </summary>
public sealed class DesktopConsentSdk(ServiceSwitches switches, ServiceQueue queue, Runtime? runtime) : IConsentSdk
{
    public const string TcStringKey = "IABTCF_TCString";
    public const string GdprAppliesKey = "IABTCF_gdprApplies";

    private volatile ConsentStatus status = ConsentStatus.Unknown;
    private volatile bool formAvailable;

    /// <summary>The player is at the window and answers the form; otherwise the switches answer it.</summary>
    public bool PlayerAnswers { get; set; }

    public ConsentStatus ConsentStatus => status;

    private PreferencesStore? Preferences => runtime?.Preferences;

    public bool IsConsentFormAvailable() => formAvailable;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(completed);
        Report("request_consent_info_update", [new("under_age_of_consent", parameters.TagForUnderAgeOfConsent),
            new("debug_geography", parameters.DebugGeographyEnabled), new("test_devices", parameters.TestDeviceHashedIds.Count)]);
        queue.After(switches.consentDelaySeconds, () =>
        {
            if (switches.consentUpdateError.Length > 0)
            {
                Report("consent_info_update_failed", [new("error", switches.consentUpdateError)]);
                completed(switches.consentUpdateError);
                return;
            }

            status = switches.consentStatus is { } forced ? (ConsentStatus)forced
                : Preferences?.HasKey(TcStringKey) == true ? ConsentStatus.Obtained : ConsentStatus.Required;
            formAvailable = switches.consentFormAvailable;
            Report("consent_info_updated", [new("status", status.ToString()), new("form_available", formAvailable)]);
            completed(null);
        });
    }

    public void LoadConsentForm(Action<IConsentForm?, string?> loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        Report("load_consent_form", null);
        queue.After(0, () =>
        {
            var error = switches.consentLoadError.Length > 0 ? switches.consentLoadError
                : !formAvailable ? "No consent form is available"
                : null;
            if (error != null)
            {
                Report("consent_form_load_failed", [new("error", error)]);
                loaded(null, error);
                return;
            }

            Report("consent_form_loaded", null);
            loaded(new Form(this), null);
        });
    }

    /// <summary>Stores an answer as the consent SDK would on a device, and saves the preferences at once.</summary>
    public void StoreAnswer(bool accepted)
    {
        if (Preferences is not { } preferences)
        {
            return;
        }

        // Preferences come from the runtime, so there is one here; anything but two letters is recorded as "EN".
        var language = Localization.Of(runtime!).CurrentLanguage;
        preferences.SetString(TcStringKey, TcfConsentString.Build(accepted, DateTimeOffset.UtcNow, language[..Math.Min(2, language.Length)]));
        preferences.SetInt(GdprAppliesKey, switches.gdprApplies ? 1 : 0);
        preferences.Save();
    }

    private void Show(Action<string?> dismissed)
    {
        Report("show_consent_form", null);
        var error = switches.consentDismissError.Length > 0 ? switches.consentDismissError
            : runtime == null ? "No screen to show the consent form on"
            : null;
        if (error != null)
        {
            queue.After(0, () =>
            {
                Report("consent_form_dismissed", [new("error", error)]);
                dismissed(error);
            });
            return;
        }

        var form = ConsentFormBuilder.Install(runtime!);
        form.Open(accepted =>
        {
            StoreAnswer(accepted);
            queue.After(0, () =>
            {
                Report("consent_form_dismissed", [new("answer", accepted ? "accept" : "decline")]);
                dismissed(null);
            });
        });
        if (!PlayerAnswers && switches.consentFormAnswer != "click")
        {
            form.Answer(switches.consentFormAnswer == "accept");
        }
    }

    private static void Report(string name, KeyValuePair<string, object?>[]? parameters) => EventTap.Report(EventTap.Consent, name, parameters);

    private sealed class Form(DesktopConsentSdk sdk) : IConsentForm
    {
        public void Show(Action<string?> dismissed)
        {
            ArgumentNullException.ThrowIfNull(dismissed);
            sdk.Show(dismissed);
        }
    }
}
