using System.Collections;
using System.Text.Json;
using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Routines;
using Throttle.Game.Level;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.Utilities;

namespace Throttle.Game.Ads;

/// <summary>
/// Starts the two audio-ad SDKs once attribution (with its id), consent and the first configuration fetch are
/// done, picks the active provider for the run by the first layer's "AudioAdsConfig" weights, and, while the
/// audio-logo provider is active, keeps one audio-logo ad unit prepared after each level load. The game never
/// starts an audio ad. A unit that stays silent for 10 s hands the run over to the other provider.
/// </summary>
public sealed class AudioAdsManager : Component, IOdeoAdUnitListener, IAudioMobListener
{
    /// <summary>Game seconds between two preparation requests.</summary>
    public const float RequestInterval = 4f;

    /// <summary>Game seconds an audio-logo unit may stay silent before the other provider takes over.</summary>
    public const float SilentUnitTimeout = 10f;

    /// <summary>Game seconds between two looks for the attribution id.</summary>
    public const float AttributionIdPollSeconds = 0.5f;

    internal static AudioAdsManager? _instance;

    /// <summary>The audio-logo ad SDK has reported that it is initialised.</summary>
    public static bool isInitialized;

    /// <summary>API keys of the audio-logo ad SDK (account settings; never logged). Empty: the service settings' key.</summary>
    public string apiKeyAndroid = "";
    public string apiKeyIos = "";

    /// <summary>The app's store id, passed on an iPhone only. Empty: the service settings' id.</summary>
    public string appStoreId = "";

    /// <summary>API key of the audio-ad SDK (account setting; never logged). Empty: the service settings' key.</summary>
    public string apiKeyAudioMob = "";

    /// <summary>The audio-logo ad unit, created once, when first needed.</summary>
    public IOdeoAdUnit? adUnit;

    public bool isAdAvailable;

    public AudioAdType currentActiveAd = AudioAdType.Odeo;

    public Routine? switchToAudioMobRoutine;

    /// <summary>Game seconds of the last preparation request.</summary>
    public float lastRequestAdTime = -999f;

    private bool startUpBegun;
    // Set once the audio-logo SDK has been asked to initialise; an SDK that was never started gets no pause.
    private bool odeoStarted;
    private MainThreadHop? hop;

    /// <summary>The registered manager, else one found in the loaded scenes (registered, kept across scenes and started from then on); null when there is none.</summary>
    public static AudioAdsManager? Instance
    {
        get
        {
            if (_instance.Exists())
            {
                return _instance;
            }

            var found = ApplicationController.Instance?.Runtime.FindObjectOfType<AudioAdsManager>();
            if (found is not { IsAlive: true })
            {
                return null;
            }

            found.Register();
            return found;
        }
    }

    /// <summary>Prepares the audio-logo unit when the SDK is initialised, the last request is 4 s old and a level is being played; called after each level load.</summary>
    public static void RequestAudioAdIfNeeded() => Instance?.Request();

    internal static void ResetStatics()
    {
        _instance = null;
        isInitialized = false;
    }

    /// <summary>
    /// The active provider for "AudioAdsConfig" text <paramref name="json"/>. Text that is not valid JSON gives the
    /// default weights; a negative or non-finite weight counts as 0, and weights that are both 0 give the audio-logo provider.
    /// </summary>
    public static AudioAdType PickProvider(string json, RandomSource random, Logger log)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(log);
        AudioAdsConfig config;
        try
        {
            config = ConfigJson.Parse<AudioAdsConfig>(json ?? "");
        }
        catch (JsonException e)
        {
            log.Error("AudioAds: \"" + FireBaseRemoteConfigKey.kAudioAdsConfig + "\" is not valid JSON (" + e.Message + "); the default weights are used");
            config = ConfigJson.Parse<AudioAdsConfig>(FirebaseInit.defaultValues[FireBaseRemoteConfigKey.kAudioAdsConfig]);
        }

        float[] weights = [Weight(config.odeo), Weight(config.audioMob)];
        return Weightable.RandomWithWeights(weights, random) == 1 ? AudioAdType.AudioMob : AudioAdType.Odeo;
    }

    /// <summary>The audio-logo SDK reports that it is initialised (main thread).</summary>
    public void OnAudioLogoInitialized()
    {
        isInitialized = true;
        RequestAudioAdIfNeeded();
    }

    /// <summary>The unit reports whether an ad is available (main thread); a unit that speaks up in time stays active.</summary>
    public void OnAdAvailabilityChanged(bool available)
    {
        if (currentActiveAd != AudioAdType.Odeo)
        {
            return;
        }

        isAdAvailable = available;
        StopRoutine(switchToAudioMobRoutine);
        switchToAudioMobRoutine = null;
    }

    protected override void OnCreate()
    {
        if (_instance.Exists() && _instance != this && _instance!.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        ServicePlatform.UseDesktop(Runtime);
        Register();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }

        if (ServicePlatform.AudioMob.Listener == this)
        {
            ServicePlatform.AudioMob.Listener = null;
        }
    }

    protected override void OnPause(bool paused)
    {
        if (_instance == this && odeoStarted)
        {
            ServicePlatform.Odeo.OnPause(paused);
        }
    }

    private static float Weight(float weight) => float.IsFinite(weight) && weight > 0f ? weight : 0f;

    private static string Setting(string own, string fallback) => string.IsNullOrEmpty(own) ? fallback : own;

    private void Register()
    {
        _instance = this;
        hop = new MainThreadHop(Runtime, this);
        Runtime.KeepAcrossScenes(Owner);
        if (!startUpBegun)
        {
            startUpBegun = true;
            StartRoutine(StartUp());
        }
    }

    private IEnumerator StartUp()
    {
        yield return Wait.Until(static () => AdjustHelper.isInited);
        var attribution = ServicePlatform.Attribution;
        string? adid;
        while ((adid = attribution.GetAdid()) == null)
        {
            yield return Wait.Seconds(AttributionIdPollSeconds);
        }

        yield return Wait.Until(static () => GoogleUmpManager.didAskForConsent);
        yield return Wait.Until(static () => FirebaseInit.isRemoteConfigFetched);
        yield return Wait.NextFrame;

        currentActiveAd = PickProvider(FirebaseInit.GetValueRemoteConfig(FireBaseRemoteConfigKey.kAudioAdsConfig), Random, Log);
        Log.Info("AudioAds current active ads = " + currentActiveAd);

        var odeo = ServicePlatform.Odeo;
        PassConsent(odeo);
        InitializeOdeo(odeo, adid);
        InitializeAudioMob(ServicePlatform.AudioMob);
    }

    /// <summary>
    /// With consent on record, its strings go to the preferences the audio-ad SDK reads and to the audio-logo SDK.
    /// Without (the consent step failed, or its strings cannot be read), consent counts as given only where GDPR
    /// does not apply, and a flag that cannot be read counts as applying.
    /// </summary>
    private void PassConsent(IOdeoSdk odeo)
    {
        if (GoogleUmpManager.didAskForConsentSuccess && TryReadBridge(() => (CommonFunctionsBinder.GetTCFString(), CommonFunctionsBinder.GetGDPRApplies()), out var read))
        {
            var (tcf, gdprApplies) = read;
            var usp = GoogleUmpManager.GetUspString();
            var preferences = Runtime.Preferences;
            preferences.SetInt(IAudioMobSdk.GdprConsentKey, gdprApplies ? 1 : 0);
            preferences.SetString(IAudioMobSdk.GdprConsentStringKey, tcf);
            preferences.SetString(IAudioMobSdk.UsPrivacyKey, usp);
            odeo.SetGdprConsent(true, gdprApplies ? tcf : null);
            odeo.SetDoNotSell(false, usp);
            return;
        }

        var applies = !TryReadBridge(CommonFunctionsBinder.GetGDPRApplies, out var flag) || flag;
        odeo.SetGdprConsent(!applies, null);
        odeo.SetDoNotSell(false, null);
    }

    private bool TryReadBridge<T>(Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("AudioAds: the consent strings cannot be read (" + e.Message + ")");
            value = default!;
            return false;
        }
    }

    private void InitializeOdeo(IOdeoSdk odeo, string adid)
    {
        Log.Info("AudioAds PlayOn SetAdjustId = " + AttributionId.Mask(adid));
        odeo.SetPlayerId(adid);
        odeo.SetChildDirected(false);
        odeo.SetLogLevel("info");
        var switches = ServicePlatform.Current;
        var iPhone = Runtime.Device.Platform == DevicePlatform.IPhone || switches.IsIPhone;
        var apiKey = iPhone ? Setting(apiKeyIos, switches.odeoApiKeyIos) : Setting(apiKeyAndroid, switches.odeoApiKeyAndroid);
        Log.Info("AudioAds: initialising the audio-logo ad SDK");
        odeoStarted = true;
        odeo.Initialize(apiKey, iPhone ? Setting(appStoreId, switches.appStoreId) : "", () => OnMainThread(OnAudioLogoInitialized));
    }

    private void InitializeAudioMob(IAudioMobSdk audioMob)
    {
        audioMob.Configure(new AudioMobSettings(ForceTestAds: false, LogLevel: "error", SendFallbackIdentifier: true,
            Setting(apiKeyAudioMob, ServicePlatform.Current.audioMobApiKey)));
        Log.Info("AudioAds: initialising the AudioMob SDK");
        audioMob.InitializePlugin();
        audioMob.Activate();
        audioMob.Listener = this;
    }

    private void Request()
    {
        if (!isInitialized || Time.Time - lastRequestAdTime < RequestInterval || !GameController.Instance.Exists())
        {
            return;
        }

        lastRequestAdTime = Time.Time;
        if (currentActiveAd == AudioAdType.AudioMob || adUnit != null)
        {
            return;
        }

        adUnit = ServicePlatform.Odeo.CreateAdUnit(new OdeoAdUnitSettings(ColorF.White, 5f, ColorF.White, new ColorF(0f, 1f, 1f)), this);
        Log.Info("AudioAds: audio-logo ad unit created");
        switchToAudioMobRoutine = StartRoutine(SwitchToAudioMobLater());
    }

    private IEnumerator SwitchToAudioMobLater()
    {
        yield return Wait.Seconds(SilentUnitTimeout);
        currentActiveAd = AudioAdType.AudioMob;
        switchToAudioMobRoutine = null;
        Log.Info("AudioAds current active ads = " + currentActiveAd);
    }

    private void OnMainThread(Action action) => hop!.Run(action);

    void IOdeoAdUnitListener.OnAvailabilityChanged(bool available) => OnMainThread(() => OnAdAvailabilityChanged(available));

    // No audio ad is ever started, so the unit's other notifications and the audio-ad SDK's only note that they came.
    void IOdeoAdUnitListener.OnShow() => OnMainThread(() => Log.Info("AudioAds: audio-logo ad shown"));

    void IOdeoAdUnitListener.OnClose() => OnMainThread(() => Log.Info("AudioAds: audio-logo ad closed"));

    void IOdeoAdUnitListener.OnClick() => OnMainThread(() => Log.Info("AudioAds: audio-logo ad clicked"));

    void IOdeoAdUnitListener.OnImpression() => OnMainThread(() => Log.Info("AudioAds: audio-logo ad impression"));

    void IOdeoAdUnitListener.OnReward() => OnMainThread(() => Log.Info("AudioAds: audio-logo ad reward"));

    void IAudioMobListener.OnAdRequestCompleted(bool filled) => OnMainThread(() => Log.Info("AudioAds: AudioMob request completed, filled " + filled));

    void IAudioMobListener.OnAdPlaybackStarted() => OnMainThread(() => Log.Info("AudioAds: AudioMob playback started"));

    void IAudioMobListener.OnAdPlaybackCompleted() => OnMainThread(() => Log.Info("AudioAds: AudioMob playback completed"));

    /// <summary>The provider weights of "AudioAdsConfig"; a new record has both 0.</summary>
    public sealed class AudioAdsConfig
    {
        public float odeo;
        public float audioMob;
    }
}
