using Throttle.Engine.Core;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Game.Services;

/// <summary>
/// The app-level controller and the single sink for analytics events. On the desktop the sink records every
/// event, with its parameters in order and with their types, in memory (<see cref="Events"/>) and in the
/// analytics log of the data directory. Events logged before a controller exists are held and delivered,
/// in order, when it is created.
/// </summary>
public sealed class ApplicationController : Component
{
    internal static ApplicationController? _instance;

    private static readonly Queue<FirebaseEvent> cachedFirebaseEvents = new();
    private static readonly List<LoggedEvent> loggedEvents = new();

    /// <summary>Opens the analytics log's file instead of the file system (tests: a disk that fills up).</summary>
    internal static Func<string, Stream>? openAnalyticsFile;

    private AnalyticsLogFile? analyticsFile;
    private bool didSaveDataThisSession;

    /// <summary>The registered controller, or null before one is created.</summary>
    public static ApplicationController? Instance => _instance.Exists() ? _instance : null;

    /// <summary>Every event delivered so far this run, oldest first.</summary>
    public static IReadOnlyList<LoggedEvent> Events => loggedEvents;

    /// <summary>Events waiting for a controller.</summary>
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
        runtime.KeepAcrossScenes(obj);
        return obj.AddComponent<ApplicationController>();
    }

    /// <summary>
    /// Reports an analytics event. <paramref name="forceLogEvent"/> is the sink's own switch for sending past its
    /// queue; every other caller passes false.
    /// </summary>
    public static void LogEvent(string eventName, EventParams? eventParams, bool forceLogEvent)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        // The caller may keep and change its parameters after the call.
        var snapshot = eventParams?.Clone();
        if (Instance is { } controller)
        {
            controller.Send(eventName, snapshot);
        }
        else
        {
            cachedFirebaseEvents.Enqueue(new FirebaseEvent(eventName, snapshot));
        }
    }

    public static void LogEvent(string eventName) => LogEvent(eventName, null, false);

    /// <summary>Forgets the controller, the recorded and queued events and the desktop analytics stand-ins, for tests.</summary>
    internal static void ResetStatics()
    {
        _instance?.analyticsFile?.Dispose();
        _instance = null;
        openAnalyticsFile = null;
        cachedFirebaseEvents.Clear();
        loggedEvents.Clear();
        ProductAnalytics.Reset();
        FirebaseInit.ResetStatics();
        DevToDevManager.ResetStatics();
    }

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
        Runtime.KeepAcrossScenes(Owner);
        if (Runtime.DataDirectory is { } directory)
        {
            analyticsFile = new AnalyticsLogFile(directory, () => Runtime.Clock.RealtimeSinceStartup, Log, openAnalyticsFile);
        }

        ProductAnalytics.Sdk = new DesktopProductAnalytics(analyticsFile, () => Runtime.Clock.RealtimeSinceStartup);
        while (cachedFirebaseEvents.Count > 0)
        {
            var queued = cachedFirebaseEvents.Dequeue();
            Send(queued.eventName, queued.eventParams);
        }
    }

    protected override void Start()
    {
        Runtime.Clock.TargetFrameRate = 60;
        ReportUnfinishedGame();
    }

    /// <summary>
    /// An attempt that was running when the app last went away and never came back is reported now, once;
    /// the cleared report is written with the next save.
    /// </summary>
    private static void ReportUnfinishedGame()
    {
        if (!DataManager.IsLoaded || DataManager.Instance.gameEndParams is not { } report)
        {
            return;
        }

        LogEvent("game_end", report.ToEventParams(), false);
        DataManager.Instance.gameEndParams = null;
    }

    /// <summary>
    /// At pause the attempt in progress, if any, is kept as the unfinished-game report and the player's data
    /// is saved, level or not; a resume forgets the report again, so it survives only an app that ends
    /// while paused.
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
        }
    }

    protected override void OnDestroy()
    {
        if (_instance != this)
        {
            return;
        }

        analyticsFile?.Dispose();
        analyticsFile = null;
        _instance = null;
    }

    private void Send(string eventName, EventParams? eventParams)
    {
        EventParams? sent = null;
        if (eventParams != null)
        {
            sent = new EventParams();
            foreach (var (key, value) in eventParams)
            {
                if (value == null)
                {
                    Log.Error("Event " + eventName + " error. Null params");
                    continue;
                }

                sent.AddEntry(key, value);
            }
        }

        var realTime = Runtime.Clock.RealtimeSinceStartup;
        loggedEvents.Add(new LoggedEvent(realTime, eventName, sent));
        EventTap.Report(EventTap.Analytics, eventName, sent);
        analyticsFile?.WriteLine(json =>
        {
            json.WriteString("event", eventName);
            if (sent != null)
            {
                AnalyticsLogFile.WriteParams(json, "params", sent);
            }
        });
    }

    /// <summary>An event waiting for the sink.</summary>
    private sealed record FirebaseEvent(string eventName, EventParams? eventParams);
}
