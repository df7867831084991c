using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Game.Services;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop attribution SDK: calls go to the event log as "attribution". It starts after the switches'
/// delay and then reports a session and the install's attribution on a worker thread; the tracking prompt is answered by
/// <see cref="TrackingPrompt"/> (on the desktop a popup). The app token and push token are recorded as passed, not by value.
/// The attribution id comes the switches' delay after the start (or never): a random id made once per data
/// directory and kept in <see cref="IdFileName"/> there (without a directory, one per run); it is recorded masked.
/// </summary>
public sealed class DesktopAttribution(ServiceSwitches switches, ServiceQueue queue, string? dataDirectory = null) : IAttributionSdk
{
    public const string TrackingQuestionTerm = "UI/Allow tracking?";

    public const string IdFileName = "attribution-id.txt";

    private int trackingStatus = switches.trackingStatus;
    private volatile string? adid;

    /// <summary>Shows the tracking question and calls back with true for allow; without one the answer is deny.</summary>
    public Action<Action<bool>>? TrackingPrompt { get; set; }

    public void Start(AttributionConfig config, Action started)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(started);
        EventTap.Report(EventTap.Attribution, "start", [
            new("app_token", EventTap.SetOrMissing(config.appToken)), new("environment", config.environment),
            new("log_level", config.logLevel), new("preinstall_tracking", config.preinstallTrackingEnabled),
        ]);
        queue.After(switches.attributionStartDelaySeconds, () =>
        {
            started();
            config.onSessionSuccess?.Invoke(new AttributionSession("Session tracked", DateTime.UtcNow.ToString("O"), "desktop-adid", "{}", false));
            config.onAttributionChanged?.Invoke(new AttributionDetails("Organic", "desktop-tracker", "Organic", null, null, null, null, "desktop-adid"));
            queue.After(switches.attributionIdSeconds, () =>
            {
                adid = LoadOrMakeId(dataDirectory);
                EventTap.Report(EventTap.Attribution, "attribution_id", [new("adid", AttributionId.Mask(adid))]);
            });
        });
    }

    public string? GetAdid() => adid;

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
        EventTap.Report(EventTap.Attribution, "set_device_token", [new("token", EventTap.SetOrMissing(pushToken))]);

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

    /// <summary>The id kept in <paramref name="directory"/>, made and kept there when it has none (or an unreadable one); a directory that cannot be used gives a fresh id.</summary>
    private static string LoadOrMakeId(string? directory)
    {
        if (directory == null)
        {
            return NewId();
        }

        var path = Path.Combine(directory, IdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigitLower))
            {
                return kept;
            }

            var id = NewId();
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NewId();
        }
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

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
