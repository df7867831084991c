using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop attribution SDK: calls go to the event log as "attribution". It starts after the switches'
/// delay and then reports a session and the install's attribution on a worker thread; the tracking prompt is answered by
/// <see cref="TrackingPrompt"/> (on the desktop a popup). The app token and push token are recorded as passed, not by value.
/// </summary>
public sealed class DesktopAttribution(ServiceSwitches switches, ServiceQueue queue) : IAttributionSdk
{
    public const string TrackingQuestionTerm = "UI/Allow tracking?";

    private int trackingStatus = switches.trackingStatus;

    /// <summary>Shows the tracking question and calls back with true for allow; without one the answer is deny.</summary>
    public Action<Action<bool>>? TrackingPrompt { get; set; }

    public void Start(AttributionConfig config, Action started)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(started);
        EventTap.Report(EventTap.Attribution, "start", [
            new("app_token", string.IsNullOrEmpty(config.appToken) ? "missing" : "set"), new("environment", config.environment),
            new("log_level", config.logLevel), new("preinstall_tracking", config.preinstallTrackingEnabled),
        ]);
        queue.After(switches.attributionStartDelaySeconds, () =>
        {
            started();
            config.onSessionSuccess?.Invoke(new AttributionSession("Session tracked", DateTime.UtcNow.ToString("O"), "desktop-adid", "{}", false));
            config.onAttributionChanged?.Invoke(new AttributionDetails("Organic", "desktop-tracker", "Organic", null, null, null, null, "desktop-adid"));
        });
    }

    public void TrackEvent(string eventToken) =>
        EventTap.Report(EventTap.Attribution, "track_event", [new("token", eventToken)]);

    public void TrackEvent(string eventToken, double revenue, string currency) =>
        EventTap.Report(EventTap.Attribution, "track_event", [new("token", eventToken), new("revenue", revenue), new("currency", currency)]);

    public void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit, string placement) =>
        EventTap.Report(EventTap.Attribution, "track_ad_revenue", [
            new("source", source), new("revenue", revenue), new("currency", currency), new("network", network),
            new("ad_unit", adUnit), new("placement", placement),
        ]);

    public void SetDeviceToken(string pushToken) =>
        EventTap.Report(EventTap.Attribution, "set_device_token", [new("token", string.IsNullOrEmpty(pushToken) ? "missing" : "set")]);

    public int GetAppTrackingAuthorizationStatus() => trackingStatus;

    public void RequestTrackingAuthorization(Action<int> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        EventTap.Report(EventTap.Attribution, "request_tracking_authorization", null);
        void Answer(bool allow)
        {
            trackingStatus = allow ? 3 : 2;
            EventTap.Report(EventTap.Attribution, "tracking_authorization", [new("status", trackingStatus)]);
            answered(trackingStatus);
        }

        if (TrackingPrompt is { } prompt)
        {
            prompt(Answer);
        }
        else
        {
            Answer(false);
        }
    }

    /// <summary>The desktop's tracking question, in the shared notice popup of <paramref name="runtime"/>; with no popup the answer is no.</summary>
    public static void AskWithPopup(Runtime runtime, Action<bool> answer)
    {
        var notice = PopupNoticeController.Find(runtime);
        if (notice == null)
        {
            answer(false);
            return;
        }

        var localization = Localization.Of(runtime);
        notice.Show(string.Empty, localization.Translate(TrackingQuestionTerm), localization.Translate(QuitConfirmation.YesTerm),
            localization.Translate(QuitConfirmation.NoTerm), () => answer(true), () => answer(false));
    }
}
