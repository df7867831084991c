using System.Collections;
using System.Globalization;
using System.Text.Json;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Platform;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Services;

/// <summary>
/// The app-level controller and the single sink for analytics events. Events wait in a queue until the analytics
/// service is ready and has had a second to settle, then go out one every half second, oldest first; from then on
/// each goes out at once, to the engine's analytics, the product-analytics SDK and the analytics service, and to
/// the attribution SDK where a routing rule of the remote configuration says so. Every event reported is also
/// kept in memory (<see cref="Events"/>) and, when sent, written to the analytics log of the data directory.
/// </summary>
public sealed class ApplicationController : Component
{
    public const float AnalyticsSettleSeconds = 1f;
    public const float QueuedEventSpacingSeconds = 0.5f;

    private static readonly Queue<FirebaseEvent> cachedFirebaseEvents = new();
    private static readonly List<LoggedEvent> loggedEvents = new();

    internal static ApplicationController? _instance;

    /// <summary>Opens the analytics log's file instead of the file system (tests: a disk that fills up).</summary>
    internal static Func<string, Stream>? openAnalyticsFile;

    public DataManager? dataManager;
    public InterstitialConfig interstitialConfig = new();
    public NotificationConfig notificationConfig = new();
    public AdImpressionDailyConfig adImpressionDailyConfig = new();
    public List<int> levelShowPopupAskForChallenges = new();

    /// <summary>The attribution routing table.</summary>
    public List<AppsflyerEventConfig> appsflyerEventConfigs = new();

    /// <summary>The queue has been drained once; events now go out at once.</summary>
    public bool isAnalyticInited;

    /// <summary>An unfinished-game report stored at the last pause is still in the saved data.</summary>
    public bool didSaveDataThisSession;

    private AnalyticsLogFile? analyticsFile;
    private Action? updateConfigData;

    /// <summary>The registered controller, or null before one is created.</summary>
    public static ApplicationController? Instance => _instance.Exists() ? _instance : null;

    /// <summary>Every event reported so far this run, in the order logged, whether already sent or still queued.</summary>
    public static IReadOnlyList<LoggedEvent> Events => loggedEvents;

    /// <summary>Events waiting for the analytics service.</summary>
    public static int PendingEventCount => cachedFirebaseEvents.Count;

    /// <summary>The analytics log of the current controller; null when there is no data directory or no controller.</summary>
    public static AnalyticsLogFile? AnalyticsFile => Instance?.analyticsFile;

    /// <summary>Creates the controller on its own object, kept across scenes; returns the existing one if there is one.</summary>
    public static ApplicationController Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var obj = runtime.CreateObject(nameof(ApplicationController));
        return obj.AddComponent<ApplicationController>();
    }

    /// <summary>
    /// Reports an analytics event. <paramref name="forceLogEvent"/> sends it past the queue at once; every caller
    /// but the sink itself passes false.
    /// </summary>
    public static void LogEvent(string eventName, EventParams? eventParams, bool forceLogEvent)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        // The caller may keep and change its parameters after the call.
        var snapshot = eventParams?.Clone();
        var controller = Instance;
        loggedEvents.Add(new LoggedEvent(controller?.Runtime.Clock.RealtimeSinceStartup ?? 0.0, eventName, snapshot));
        if (controller != null && (controller.isAnalyticInited || forceLogEvent))
        {
            controller.Send(eventName, snapshot);
        }
        else
        {
            cachedFirebaseEvents.Enqueue(new FirebaseEvent(eventName, snapshot));
        }
    }

    public static void LogEvent(string eventName) => LogEvent(eventName, null, false);

    /// <summary>Saves the player's data now.</summary>
    public static void SaveData() => DataManager.Save();

    /// <summary>
    /// Counts one ad impression of <paramref name="adUnitName"/> and adds its revenue to the running total; when the
    /// milestone rule is met, reports the total as "ad_impression_daily" (and to attribution when the rule has a
    /// token), starts the count again and saves at once, so a run killed before its next save cannot report the
    /// same revenue twice. A revenue that is not a finite number counts as 0.
    /// </summary>
    public void LogAdsImpression(string adUnitName, double value)
    {
        var data = DataManager.Instance;
        if (!double.IsFinite(value))
        {
            Log.Error("Ad impression of " + adUnitName + " with the revenue " + value.ToString(CultureInfo.InvariantCulture) + "; it counts as 0");
            value = 0.0;
        }

        var counts = data.cachedImpressionCounts ??= new List<CachedImpressionCountData>();
        data.cachedImpressionValue2 += value;
        var counter = counts.Find(c => string.Equals(c.adUnitName, adUnitName, StringComparison.Ordinal));
        if (counter == null)
        {
            counter = new CachedImpressionCountData { adUnitName = adUnitName };
            counts.Add(counter);
        }

        counter.count++;
        var config = adImpressionDailyConfig;
        if (config.adUnitConfigs.Count == 0)
        {
            return;
        }

        var any = false;
        var all = true;
        foreach (var unit in config.adUnitConfigs)
        {
            var name = unit.adUnitName.ToLowerInvariant();
            var count = counts.Find(c => string.Equals(c.adUnitName?.ToLowerInvariant(), name, StringComparison.Ordinal))?.count ?? 0;
            var holds = unit.comparisionMethod switch
            {
                ComparisionMethod.LessThan => count < unit.value,
                ComparisionMethod.LessOrEqual => count <= unit.value,
                ComparisionMethod.Equal => count == unit.value,
                ComparisionMethod.GreaterOrEqual => count >= unit.value,
                ComparisionMethod.Greater => count > unit.value,
                _ => false,
            };
            any |= holds;
            all &= holds;
        }

        var met = config.Condition switch
        {
            "OR" => any,
            "AND" => all,
            _ => false,
        };
        if (!met)
        {
            return;
        }

        var total = data.cachedImpressionValue2;
        ServicePlatform.Analytics.LogEvent("ad_impression_daily", [new("currency", "USD"), new("value", total)]);
        if (!string.IsNullOrEmpty(config.adjustEventToken))
        {
            ServicePlatform.Attribution.TrackEvent(config.adjustEventToken, total, "USD");
        }

        ClearAdsImpressionData();
        DataManager.Save();
    }

    /// <summary>Sets the impression revenue total to 0 and empties the impression counters.</summary>
    public void ClearAdsImpressionData()
    {
        var data = DataManager.Instance;
        data.cachedImpressionValue2 = 0.0;
        (data.cachedImpressionCounts ??= new List<CachedImpressionCountData>()).Clear();
    }

    /// <summary>Forgets the controller, the recorded and queued events and the service stand-ins, for tests.</summary>
    internal static void ResetStatics()
    {
        _instance?.analyticsFile?.Dispose();
        _instance = null;
        openAnalyticsFile = null;
        cachedFirebaseEvents.Clear();
        loggedEvents.Clear();
        FirebaseInit.ResetStatics();
        DevToDevManager.ResetStatics();
        AdjustHelper.ResetStatics();
        GoogleUmpManager.ResetStatics();
        Ads.Billboards.AdvertyInit.ResetStatics();
        AutoLoadSingleTonObjects.ResetStatics();
        ServicePlatform.Reset();
    }

    /// <summary>
    /// Text of a parameter value for the analytics service and for routing: booleans as "True"/"False", numbers
    /// in the invariant culture, so a device that writes "2,5" still sends "2.5".
    /// </summary>
    public static string ToText(object value) => value switch
    {
        bool b => b ? "True" : "False",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    protected override void OnCreate()
    {
        // A controller left by an earlier runtime in this process (tests) is stale, not a rival.
        if (Instance is { } other && other != this && other.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        _instance?.analyticsFile?.Dispose();
        _instance = this;
        if (Runtime.DataDirectory is { } directory)
        {
            analyticsFile = new AnalyticsLogFile(directory, () => Runtime.Clock.RealtimeSinceStartup, Log, openAnalyticsFile);
        }

        ServicePlatform.UseDesktop(Runtime);
        Initialize();
    }

    /// <summary>Counts the launch, puts the quit question at the bottom of the back key and keeps the controller for the run.</summary>
    private void Initialize()
    {
        // The saved data needs the catalogue to load; a controller made without one (tests) counts nothing.
        if (DataManager.IsLoaded || GameInformation.Instance != null)
        {
            dataManager = DataManager.Instance;
            dataManager.countSessionPlayed++;
        }

        if (PressBackKeyController.instance != null)
        {
            QuitConfirmation.Register(Runtime);
        }
        else
        {
            Log.Warning("No back-key controller exists; the back key will not ask to quit");
        }

        Runtime.KeepAcrossScenes(Owner);
    }

    protected override void Start()
    {
        Runtime.Clock.TargetFrameRate = 60;
        StartRoutine(DrainQueue());
        ReportUnfinishedGame();
        StartRoutine(UpdateConfigDataWhenFetched());
        updateConfigData = UpdateConfigData;
        DevToDevManager.onRemoteConfigFetched += updateConfigData;
    }

    protected override void OnDestroy()
    {
        if (_instance != this)
        {
            return;
        }

        DevToDevManager.onRemoteConfigFetched -= updateConfigData;
        analyticsFile?.Dispose();
        analyticsFile = null;
        _instance = null;
    }

    /// <summary>
    /// An attempt that was running when the app last went away and never came back is reported now, once. The
    /// cleared report is saved at once: a run killed before its next save must not report the attempt again.
    /// </summary>
    private static void ReportUnfinishedGame()
    {
        if (!DataManager.IsLoaded || DataManager.Instance.gameEndParams is not { } report)
        {
            return;
        }

        LogEvent("game_end", report.ToEventParams(), false);
        DataManager.Instance.gameEndParams = null;
        DataManager.Save();
    }

    private IEnumerator DrainQueue()
    {
        yield return Wait.Until(static () => FirebaseInit.isFirebaseInitialized);
        yield return Wait.Seconds(AnalyticsSettleSeconds);
        while (cachedFirebaseEvents.Count > 0)
        {
            var queued = cachedFirebaseEvents.Dequeue();
            Send(queued.eventName, queued.eventParams);
            yield return Wait.Seconds(QueuedEventSpacingSeconds);
        }

        isAnalyticInited = true;
    }

    private IEnumerator UpdateConfigDataWhenFetched()
    {
        yield return Wait.Until(static () => FirebaseInit.isRemoteConfigFetched);
        UpdateConfigData();
    }

    /// <summary>
    /// Re-reads the configuration records through the layered lookup. Each key is parsed on its own: one that does
    /// not parse is reported and keeps its earlier record, and the others still update.
    /// </summary>
    public void UpdateConfigData()
    {
        Update(FireBaseRemoteConfigKey.kInterstitialConfig, text => interstitialConfig = ConfigJson.Parse<InterstitialConfig>(text));
        Update(FireBaseRemoteConfigKey.kNotificationConfig, text => notificationConfig = ConfigJson.Parse<NotificationConfig>(text));
        Update(FireBaseRemoteConfigKey.kAppsflyerAnalyticEvent, text => appsflyerEventConfigs = AppsflyerEventConfig.ParseTable(text));
        Update(FireBaseRemoteConfigKey.kAdImpressionDailyConfig,
            text => adImpressionDailyConfig = AdImpressionDailyConfig.From(ConfigJson.Parse<AdImpressionDailyConfigRaw>(text), Log));
        Update(FireBaseRemoteConfigKey.kLevelShowPopupAskForChallenge,
            text => levelShowPopupAskForChallenges = JsonSerializer.Deserialize<List<int>>(text, ConfigJson.Options) ?? new List<int>());
    }

    private void Update(string key, Action<string> parse)
    {
        var text = DevToDevManager.GetValueRemoteConfig(key);
        try
        {
            parse(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Remote configuration \"{key}\" does not parse ({e.Message}); its earlier value stays");
        }
    }

    /// <summary>
    /// At pause the attempt in progress, if any, is kept as the unfinished-game report and the player's data
    /// is saved, level or not; a resume forgets the report again, and saves that, so it survives only an app
    /// that ends while paused.
    /// </summary>
    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            if (GameController.Instance is { } controller && controller.IsAlive
                && controller.GetGameEndParamsIfNotFinished() is { } report)
            {
                didSaveDataThisSession = true;
                DataManager.Instance.gameEndParams = report;
            }

            DataManager.Save();
        }
        else if (didSaveDataThisSession)
        {
            DataManager.Instance.gameEndParams = null;
            didSaveDataThisSession = false;
            DataManager.Save();
        }
    }

    private void Send(string eventName, EventParams? eventParams)
    {
        if (eventParams != null)
        {
            ServicePlatform.EngineAnalytics.CustomEvent(eventName, eventParams);
            var typed = new List<KeyValuePair<string, object?>>(eventParams.Count);
            var texts = new List<KeyValuePair<string, object?>>(eventParams.Count);
            foreach (var (key, value) in eventParams)
            {
                if (key == null || value == null)
                {
                    Log.Error("Event " + eventName + " error. Null params");
                    continue;
                }

                texts.Add(new(key, ToText(value)));
                typed.Add(new(key, value switch
                {
                    bool or string => value,
                    float f => (double)f,
                    double => value,
                    ulong u => u > long.MaxValue ? long.MaxValue : (long)u,
                    _ => Convert.ToInt64(value, CultureInfo.InvariantCulture),
                }));
            }

            ProductAnalytics.Sdk.CustomEvent(eventName, typed);
            ServicePlatform.Analytics.LogEvent(eventName, texts);
        }
        else
        {
            ServicePlatform.EngineAnalytics.CustomEvent(eventName, null);
            ServicePlatform.Analytics.LogEvent(eventName, null);
            ProductAnalytics.Sdk.CustomEvent(eventName, null);
        }

        WriteToAnalyticsLog(eventName, eventParams);
        Route(eventName, eventParams);
    }

    private void WriteToAnalyticsLog(string eventName, EventParams? eventParams) =>
        analyticsFile?.WriteLine(json =>
        {
            json.WriteString("event", eventName);
            if (eventParams != null)
            {
                json.WriteStartObject("params");
                foreach (var (key, value) in eventParams)
                {
                    if (value != null)
                    {
                        json.WritePropertyName(key);
                        AnalyticsLogFile.WriteValue(json, value);
                    }
                }

                json.WriteEndObject();
            }
        });

    /// <summary>Tracks the attribution event of every routing rule for this event whose conditions all hold.</summary>
    private void Route(string eventName, EventParams? eventParams)
    {
        foreach (var rule in appsflyerEventConfigs)
        {
            if (!string.Equals(rule.eventName, eventName, StringComparison.Ordinal))
            {
                continue;
            }

            var conditions = rule.paramArray;
            if (conditions == null || conditions.Count == 0)
            {
                Track(rule.adjustEventToken);
                continue;
            }

            if (eventParams == null)
            {
                continue;
            }

            var holding = 0;
            foreach (var condition in conditions)
            {
                if (condition != null && Holds(condition, eventParams))
                {
                    holding++;
                }
            }

            if (holding == conditions.Count)
            {
                Track(rule.adjustEventToken);
            }
        }
    }

    private static void Track(string? token)
    {
        if (!string.IsNullOrEmpty(token))
        {
            ServicePlatform.Attribution.TrackEvent(token);
        }
    }

    /// <summary>
    /// A condition holds when the event carries the parameter and, if a value is expected, the comparison succeeds.
    /// Numbers compare as doubles, so large whole numbers keep every digit.
    /// </summary>
    public static bool Holds(AppsflyerEventParamConfig condition, EventParams eventParams)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(eventParams);
        if (condition.paramName == null || !eventParams.TryGetValue(condition.paramName, out var value) || value == null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(condition.paramValue))
        {
            return true;
        }

        var actual = ToText(value);
        var bothNumbers = TryNumber(actual, out var actualNumber) & TryNumber(condition.paramValue, out var expected);
        return condition.comparisonMethod switch
        {
            "=" => bothNumbers ? actualNumber == expected : string.Equals(actual, condition.paramValue, StringComparison.Ordinal),
            ">" => bothNumbers && actualNumber > expected,
            "<" => bothNumbers && actualNumber < expected,
            _ => false,
        };
    }

    private static bool TryNumber(string text, out double number) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number);

    /// <summary>An event waiting for the analytics service.</summary>
    private sealed record FirebaseEvent(string eventName, EventParams? eventParams);
}
