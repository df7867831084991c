using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Time;
using Throttle.Game.Data;
using Throttle.Game.Platform;

namespace Throttle.Game.Utilities;

/// <summary>
/// Device vibration and the button sound. The operations are static: the component only records itself,
/// the clock the vibration rate limit reads and the runtime whose audio plays the button sound.
/// </summary>
public sealed class GameAudioController : Component
{
    /// <summary>Shortest game-clock gap between two short vibrations, in seconds.</summary>
    public const float ShortVibrationGap = 0.07f;

    /// <summary>The last one created.</summary>
    public static GameAudioController? instance;

    /// <summary>Game-clock time of the last short vibration; 0 at launch.</summary>
    public static float lastVibrationTime;

    private static GameClock? clock;

    /// <summary>The vibration service; the desktop stand-in unless the platform layer sets another.</summary>
    public static IVibration Vibration { get; set; } = new DesktopVibration();

    /// <summary>The saved vibration setting.</summary>
    public static bool VibrationEnabled
    {
        get => DataManager.Instance.isVibrationEnabled;
        set => DataManager.Instance.isVibrationEnabled = value;
    }

    /// <summary>A short vibration, at most one per <see cref="ShortVibrationGap"/> of game time.</summary>
    public static void VibrateShort()
    {
        var now = clock?.Time ?? 0f;
        if (now - lastVibrationTime < ShortVibrationGap)
        {
            return;
        }

        lastVibrationTime = now;
        if (VibrationEnabled && GameInformation.Instance is { } catalogue)
        {
            Vibration.Vibrate(catalogue.shortVibrationDuration);
        }
    }

    /// <summary>The level-finish vibration; not rate-limited.</summary>
    public static void VibrateLevelFinish()
    {
        if (VibrationEnabled && GameInformation.Instance is { } catalogue)
        {
            Vibration.Vibrate(catalogue.levelFinishVibrationDuration);
        }
    }

    public static void PlayButtonAudio()
    {
        if (instance.Exists())
        {
            AudioManager.Of(instance!.Runtime).Play("Button");
        }
    }

    /// <summary>
    /// Sets both audio categories to the saved sound setting, so a launch after the sound was switched off starts
    /// silent and the settings' switch, which reads the saved volume, and its picture, which reads the "SFX"
    /// category, agree from the first frame.
    /// </summary>
    public static void ApplySavedVolume(AudioManager audio)
    {
        var volume = DataManager.Instance.volume;
        audio.SetCategoryVolume("SFX", volume);
        audio.SetCategoryVolume("Music", volume);
    }

    /// <summary>Sets the clock the rate limit reads (the component does this for its runtime on creation).</summary>
    public static void UseClock(GameClock gameClock) => clock = gameClock;

    internal static void ResetStatics()
    {
        instance = null;
        lastVibrationTime = 0f;
        clock = null;
        Vibration = new DesktopVibration();
    }

    protected override void OnCreate()
    {
        instance = this;
        clock = Time;
        ApplySavedVolume(AudioManager.Of(Runtime));
    }
}
