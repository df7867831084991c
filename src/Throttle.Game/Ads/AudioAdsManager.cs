using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;

namespace Throttle.Game.Ads;

/// <summary>
/// Keeps one audio-logo ad unit prepared after each level load while the audio-logo provider is active. The
/// game never starts an audio ad. The desktop has no audio-ad SDK: nothing reports the SDK initialised, so
/// <see cref="isInitialized"/> stays false and requests do nothing; a desktop unit would never report its
/// availability, so once prepared the switch to the other provider follows after 10 s as it would for a
/// silent unit.
/// </summary>
public sealed class AudioAdsManager : Component
{
    /// <summary>Game seconds between two preparation requests.</summary>
    public const float RequestInterval = 4f;

    /// <summary>Game seconds an audio-logo unit may stay silent before the other provider takes over.</summary>
    public const float SilentUnitTimeout = 10f;

    internal static AudioAdsManager? _instance;

    /// <summary>The audio-logo ad SDK has reported that it is initialised.</summary>
    public static bool isInitialized;

    public AudioAdType currentActiveAd = AudioAdType.Odeo;
    public bool isAdAvailable;

    /// <summary>Game seconds of the last preparation request.</summary>
    public float lastRequestAdTime = -999f;

    public Routine? switchToAudioMobRoutine;

    public static AudioAdsManager? Instance => _instance.Exists() ? _instance : null;

    /// <summary>Whether the audio-logo unit has been created this run.</summary>
    public bool HasAdUnit { get; private set; }

    /// <summary>Prepares the audio-logo unit when the SDK is initialised and the last request is 4 s old; called after each level load.</summary>
    public static void RequestAudioAdIfNeeded() => Instance?.Request();

    internal static void ResetStatics()
    {
        _instance = null;
        isInitialized = false;
    }

    /// <summary>The audio-logo SDK reports that it is initialised.</summary>
    public void OnAudioLogoInitialized()
    {
        isInitialized = true;
        RequestAudioAdIfNeeded();
    }

    /// <summary>The unit reports whether an ad is available; a unit that speaks up in time stays active.</summary>
    public void OnAdAvailabilityChanged(bool available)
    {
        isAdAvailable = available;
        StopRoutine(switchToAudioMobRoutine);
        switchToAudioMobRoutine = null;
    }

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this && other.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        _instance = this;
        Runtime.KeepAcrossScenes(Owner);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void Request()
    {
        if (!isInitialized || Time.Time - lastRequestAdTime < RequestInterval)
        {
            return;
        }

        lastRequestAdTime = Time.Time;
        if (currentActiveAd == AudioAdType.AudioMob || HasAdUnit)
        {
            return;
        }

        HasAdUnit = true;
        Log.Info("AudioAds: audio-logo ad unit prepared");
        switchToAudioMobRoutine = StartRoutine(SwitchToAudioMobLater());
    }

    private IEnumerator SwitchToAudioMobLater()
    {
        yield return Wait.Seconds(SilentUnitTimeout);
        currentActiveAd = AudioAdType.AudioMob;
        switchToAudioMobRoutine = null;
        Log.Info("AudioAds current active ads = " + currentActiveAd);
    }
}
