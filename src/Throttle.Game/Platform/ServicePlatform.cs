using Throttle.Engine.Core;
using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// Where the game reaches the outside services. <see cref="UseDesktop"/> puts the desktop stand-ins in place
/// for a runtime, answering as <see cref="Switches"/> say (read from <c>services.json</c> unless a test set
/// them first), and starts the object that delivers their answers each frame.
/// </summary>
public static class ServicePlatform
{
    private static Runtime? runtime;

    /// <summary>Set by a test before the services start to steer the stand-ins; otherwise read from the data directory.</summary>
    public static ServiceSwitches? Switches { get; set; }

    static ServicePlatform() => UseHealthyStandIns();

    public static ServiceQueue Queue { get; private set; } = null!;

    public static IAnalyticsService Analytics { get; set; } = null!;

    public static IRemoteConfigService RemoteConfig { get; set; } = null!;

    public static IEngineAnalytics EngineAnalytics { get; set; } = null!;

    public static IAttributionSdk Attribution { get; set; } = null!;

    public static INativeBridge NativeBridge { get; set; } = null!;

    public static IAdMediationSdk Mediation { get; set; } = null!;

    public static ICrashReporter CrashReporter { get; set; } = null!;

    public static IBillboardSdk Billboard { get; set; } = null!;

    public static IOdeoSdk Odeo { get; set; } = null!;

    public static IAudioMobSdk AudioMob { get; set; } = null!;

    public static IMobileAdsSdk MobileAds { get; set; } = null!;

    public static IConsentSdk Consent { get; set; } = null!;

    /// <summary>A player is at the window to answer the consent form (a plain window run); otherwise the switches answer it.</summary>
    public static bool ConsentAnsweredByPlayer { get; set; }

    public static IReviewService Review { get; set; } = null!;

    public static IAppUpdateService AppUpdate { get; set; } = null!;

    public static IUrlOpener UrlOpener { get; set; } = null!;

    public static IAndroidBuild AndroidBuild { get; set; } = null!;

    /// <summary>The switches in force for the current runtime.</summary>
    public static ServiceSwitches Current => Switches ?? new ServiceSwitches();

    /// <summary>Puts the desktop stand-ins in place for <paramref name="target"/>, once per runtime.</summary>
    public static void UseDesktop(Runtime target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (runtime == target)
        {
            return;
        }

        runtime = target;
        var switches = Switches ??= ServiceSwitches.Load(target.DataDirectory, target.Log);
        Queue = new ServiceQueue(() => target.Clock.RealtimeSinceStartup);
        Analytics = new DesktopAnalyticsService(switches, Queue);
        RemoteConfig = new DesktopRemoteConfig(switches, Queue, target.DataDirectory, target.Log);
        EngineAnalytics = new DesktopEngineAnalytics();
        Odeo = new DesktopOdeoSdk(switches, Queue);
        AudioMob = new DesktopAudioMobSdk(() => target.Preferences);
        Attribution = new DesktopAttribution(switches, Queue, target.DataDirectory) { TrackingPrompt = answer => DesktopAttribution.AskWithPopup(target, answer) };
        NativeBridge = new DesktopNativeBridge(switches, target.Preferences);
        Mediation = new DesktopAdMediation(switches, Queue, target);
        CrashReporter = new DesktopCrashReporter();
        Billboard = new DesktopBillboardSdk(switches, Queue);
        MobileAds = new DesktopMobileAds(Queue);
        Consent = new DesktopConsentSdk(switches, Queue, target) { PlayerAnswers = ConsentAnsweredByPlayer };
        UseDesktopStorePrompts(target, switches);
        ProductAnalytics.Sdk = new DesktopProductAnalytics(
            static () => ApplicationController.AnalyticsFile, () => target.Clock.RealtimeSinceStartup, switches, Queue, target.DataDirectory, target.Log);
        var host = target.CreateObject(nameof(ServiceAnswers));
        target.KeepAcrossScenes(host);
        host.AddComponent<ServiceAnswers>();
    }

    /// <summary>Forgets the stand-ins and the switches, for tests.</summary>
    public static void Reset()
    {
        runtime = null;
        Switches = null;
        ConsentAnsweredByPlayer = false;
        UseHealthyStandIns();
        ProductAnalytics.Reset();
    }

    /// <summary>Stand-ins with every service healthy, on a clock that never moves, for use before any runtime.</summary>
    private static void UseHealthyStandIns()
    {
        var healthy = new ServiceSwitches();
        Queue = new ServiceQueue();
        Analytics = new DesktopAnalyticsService(healthy, Queue);
        RemoteConfig = new DesktopRemoteConfig(healthy, Queue, null, Engine.Diagnostics.Logger.Null);
        EngineAnalytics = new DesktopEngineAnalytics();
        Attribution = new DesktopAttribution(healthy, Queue);
        NativeBridge = new DesktopNativeBridge(healthy);
        Mediation = new DesktopAdMediation(healthy, Queue, null);
        CrashReporter = new DesktopCrashReporter();
        Billboard = new DesktopBillboardSdk(healthy, Queue);
        Odeo = new DesktopOdeoSdk(healthy, Queue);
        AudioMob = new DesktopAudioMobSdk(static () => null);
        MobileAds = new DesktopMobileAds(Queue);
        Consent = new DesktopConsentSdk(healthy, Queue, null);
        Review = new DesktopReviewService(healthy, Queue);
        AppUpdate = new DesktopAppUpdateService(healthy, Queue, static () => { });
        UrlOpener = new DesktopUrlOpener(static () => false, Engine.Diagnostics.Logger.Null);
        AndroidBuild = new DesktopAndroidBuild(healthy);
    }

    /// <summary>The review, the update, the link opener and the Android build; links open only where a window is drawn.</summary>
    private static void UseDesktopStorePrompts(Runtime target, ServiceSwitches switches)
    {
        Review = new DesktopReviewService(switches, Queue);
        AppUpdate = new DesktopAppUpdateService(switches, Queue, target.Quit);
        UrlOpener = new DesktopUrlOpener(() => target.Draw != null, target.Log);
        AndroidBuild = new DesktopAndroidBuild(switches);
        if (switches.systemMemoryMb is { } memory)
        {
            target.Device.SystemMemoryMb = memory;
        }
    }
}
