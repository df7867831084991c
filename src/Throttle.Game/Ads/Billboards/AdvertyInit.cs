using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;
using Throttle.Engine.Scenes;
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// Starts the in-level billboard SDK once per run, after consent, and gives it the main camera after every scene
/// load. The key is an account setting (the service settings' <c>billboardApiKey</c>); it is never logged. With no
/// key the start-up gives up at once: <see cref="gaveUp"/> lets the consent step go on without it.
/// </summary>
public sealed class AdvertyInit : Component
{
    internal static AdvertyInit? _instance;

    /// <summary>API key of the billboard SDK (account setting); the one used on every platform.</summary>
    public string apiKeyAndroid = "";

    /// <summary>Kept beside the one in use so that a build may carry both; never read.</summary>
    public string apiKeyIos = "";

    /// <summary>The SDK has been initialised; the consent step waits on it before it passes consent to the SDK.</summary>
    public bool isInitialized;

    /// <summary>The start-up ended without initialising the SDK (no key): nothing should wait on it.</summary>
    public bool gaveUp;

    private Action<Scene>? onSceneLoaded;

    /// <summary>The registered instance, or none.</summary>
    public static AdvertyInit? Instance => _instance.Exists() ? _instance : null;

    /// <summary>The billboard start-up is over: initialised, or given up.</summary>
    public static bool IsDone => Instance is { } init && (init.isInitialized || init.gaveUp);

    internal static void ResetStatics() => _instance = null;

    protected override void OnCreate()
    {
        // An instance left by an earlier runtime in this process (tests) is stale, not a rival.
        if (Instance is { } other && other != this && other.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        _instance = this;
        Runtime.KeepAcrossScenes(Owner);
        ServicePlatform.UseDesktop(Runtime);
        if (string.IsNullOrEmpty(apiKeyAndroid))
        {
            apiKeyAndroid = ServicePlatform.Current.billboardApiKey;
        }

        StartRoutine(StartUp());
    }

    protected override void OnDestroy()
    {
        if (onSceneLoaded != null)
        {
            Runtime.Scenes.SceneLoaded -= onSceneLoaded;
            onSceneLoaded = null;
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    private IEnumerator StartUp()
    {
        var sdk = ServicePlatform.Billboard;
        sdk.SetLogsEnabled(false);
        sdk.SetSandboxMode(false);
        sdk.SetLogLevel(BillboardLogLevel.None);

        var key = apiKeyAndroid;
        Log.Info("Adverty: initialising the billboard SDK");
        if (string.IsNullOrEmpty(key))
        {
            // Nothing will ever initialise the SDK this run; the consent step must not wait for it.
            gaveUp = true;
            Log.Info("Adverty: no API key, billboards stay off this run");
            yield break;
        }

        var restrictUserData = false;
        if (Runtime.Device.Platform == DevicePlatform.IPhone || ServicePlatform.Current.IsIPhone)
        {
            yield return Wait.Until(static () => AdjustHelper.isInited);
            restrictUserData = ServicePlatform.Attribution.GetAppTrackingAuthorizationStatus() != 3;
        }

        var userData = new BillboardUserData(BillboardAgeSegment.Unknown, BillboardGender.Unknown);
        yield return Wait.Until(static () => GoogleUmpManager.didAskForConsent);
        userData = WithConsent(userData);

        sdk.Init(key, BillboardPlatformMode.Mobile, restrictUserData, userData);
        sdk.SetMainCamera(Camera.MainOf(Runtime));
        onSceneLoaded = _ => ServicePlatform.Billboard.SetMainCamera(Camera.MainOf(Runtime));
        Runtime.Scenes.SceneLoaded += onSceneLoaded;
        isInitialized = true;
    }

    /// <summary>The user data with the device's consent strings; a bridge that fails leaves them empty and GDPR not applying.</summary>
    private BillboardUserData WithConsent(BillboardUserData userData)
    {
        userData = userData with { UspString = GoogleUmpManager.GetUspString() };
        try
        {
            return userData with { TcfString = CommonFunctionsBinder.GetTCFString(), GdprApplies = CommonFunctionsBinder.GetGDPRApplies() };
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Adverty: cannot read the consent strings; the SDK starts without them", e);
            return userData;
        }
    }
}
