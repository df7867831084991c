using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Localisation;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.Tests.Services;
using Throttle.Game.Tests.UI.Popups;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.Ads;

/// <summary>
/// The app services started as in the game (controller, analytics, configuration, attribution, the notice popup),
/// fresh saved data, and the ad manager on the desktop mediation stand-in or, when <c>scripted</c>, on a
/// <see cref="ScriptedMediation"/> the test drives, with the reward gate reading <see cref="Now"/>.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public AdsWorld(ServiceSwitches? switches = null, DeviceInfo? device = null, IReadOnlyDictionary<string, string>? files = null,
        bool scripted = false)
    {
        // The popups of an earlier test's runtime would otherwise answer for this one's.
        PopupWorld.ResetStatics();
        Services = new ServiceWorld(device: device, switches: switches, files: files);
        Services.LoadSavedData();
        Localization.Of(Runtime).LoadDirectory(Path.Combine(AppContext.BaseDirectory, "Content", "Localisation"));
        PopupBuilder.InstallAppLevel(Runtime);
        Services.StartServices();
        if (scripted)
        {
            Sdk = new ScriptedMediation();
            ServicePlatform.Mediation = Sdk;
        }

        Manager = RookMobileAdsManager.Install(Runtime, () => 7);
        if (scripted)
        {
            Manager.realTime = () => Now;
        }

        Services.StepSeconds(0.5);
        if (scripted && !Manager.isInitializing)
        {
            throw new InvalidOperationException("The ad manager did not begin its initialisation.");
        }

        if (scripted && Sdk!.Listener != null)
        {
            Sdk!.Deliver(static l => l.OnInitCompleted());
            Services.Step();
        }
    }

    public ServiceWorld Services { get; }

    public ScriptedMediation? Sdk { get; }

    public RookMobileAdsManager Manager { get; }

    /// <summary>The real time the reward gate reads, in scripted worlds.</summary>
    public double Now { get; set; } = 100.0;

    public Runtime Runtime => Services.Runtime;

    public DataManager Data => DataManager.Instance;

    public void Step(int frames = 1) => Services.Step(frames);

    public void StepSeconds(double seconds) => Services.StepSeconds(seconds);

    public LoggedEvent[] Events(string name) => ApplicationController.Events.Where(e => e.Name == name).ToArray();

    public string[] AdEventNames() => ApplicationController.Events.Select(e => e.Name).Where(n => n.StartsWith("ad_", StringComparison.Ordinal)).ToArray();

    /// <summary>A service call's name and parameters as "key=value" texts.</summary>
    public IEnumerable<string> Calls(string to) =>
        Services.CallsTo(to).Select(c => c.Name + (c.Parameters is { Count: > 0 } p ? " " + string.Join(" ", p.Select(kv => kv.Key + "=" + kv.Value)) : ""));

    public bool NoticeShows(out string title, out string message, out string button)
    {
        var notice = PopupNoticeController.Find(Runtime)!;
        title = notice._title?.Value ?? "";
        message = notice._message?.Value ?? "";
        button = notice._buttonDoneTitle?.Value ?? "";
        return PopupNoticeController.isShowing();
    }

    public void Dispose()
    {
        Services.Dispose();
        PopupWorld.ResetStatics();
    }
}

/// <summary>A mediation SDK the test drives: it records calls, answers availability as told and delivers notifications on a worker thread.</summary>
internal sealed class ScriptedMediation : IAdMediationSdk
{
    public IAdMediationListener? Listener { get; set; }

    public List<string> Calls { get; } = new();

    /// <summary>Answers of the availability checks, in turn; the last one repeats.</summary>
    public Queue<bool> Availability { get; } = new([true]);

    private bool lastAnswer = true;

    /// <summary>Runs <paramref name="notification"/> on a thread of its own, as the SDK would, and waits for it.</summary>
    public void Deliver(Action<IAdMediationListener> notification)
    {
        var listener = Listener ?? throw new InvalidOperationException("The SDK was never given a listener.");
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                notification(listener);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        worker.Join();
        if (failure != null)
        {
            throw new InvalidOperationException("A notification failed on the SDK's thread.", failure);
        }
    }

    public bool IsRewardedVideoAvailable() => lastAnswer = Availability.Count > 0 ? Availability.Dequeue() : lastAnswer;

    public void ShowRewardedVideo() => Calls.Add("show");

    public void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);

    public void SetMetaData(string key, string value) => Calls.Add("meta " + key + "=" + value);

    public void SetConsent(bool consent) => Calls.Add("consent " + consent);

    public void SetClientSideCallbacks(bool enabled) => Calls.Add("client_side_callbacks " + enabled);

    public void SetPauseGame(bool enabled) => Calls.Add("pause_game " + enabled);

    public void SetUserId(string userId) => Calls.Add("user_id");

    public void Init(string appKey, IReadOnlyList<string> adUnits) => Calls.Add("init " + string.Join(",", adUnits));

    public void ShouldTrackNetworkState(bool track) => Calls.Add("track_network " + track);

    public void InitSocialNetwork(Action initialised)
    {
        Calls.Add("social_init");
        initialised();
    }

    public void ActivateSocialNetworkApp() => Calls.Add("social_activate");

    public void SetSocialNetworkAdvertiserTracking(bool enabled) => Calls.Add("social_tracking " + enabled);

    public void InitHeaderBidding(string apiKey) => Calls.Add("header_bidding");

    public void InitAdQuality(string appKey, string userId, bool userConsent) => Calls.Add("ad_quality " + userConsent);
}
