using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Audio;

/// <summary>
/// One play of a sound, handed out by <see cref="AudioManager"/>. Its heard volume is the play's
/// <see cref="Volume"/> times the item's volume, the category volume, the fade and, for a play at a
/// position, the distance attenuation. A voice that never started (unknown item, clip that failed to load)
/// is simply not playing; every call on it is ignored.
/// </summary>
public sealed class AudioVoice
{
    private readonly AudioManager? manager;
    private float volume;
    private float pitch;

    internal AudioVoice(AudioManager? manager, string name, string category, float baseVolume, float volume, float pitch)
    {
        this.manager = manager;
        Name = name;
        Category = category;
        BaseVolume = baseVolume;
        this.volume = volume;
        this.pitch = pitch;
    }

    /// <summary>The item name, or the clip name for a clip played directly.</summary>
    public string Name { get; }

    public string Category { get; }

    public bool IsPlaying => DeviceVoice != 0 && manager != null && manager.Device.IsPlaying(DeviceVoice);

    /// <summary>True while a fade-out runs; the voice stops when it ends.</summary>
    public bool IsFadingOut => FadeDuration > 0f && IsPlaying;

    /// <summary>The play's own volume (0..1).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = AudioManager.CheckedVolume(value);
            manager?.Apply(this);
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = AudioManager.CheckedPitch(value);
            if (IsPlaying)
            {
                manager!.Device.SetPitch(DeviceVoice, pitch);
            }
        }
    }

    /// <summary>The volume the device was last given.</summary>
    public float HeardVolume { get; internal set; }

    internal int DeviceVoice { get; set; }

    internal float BaseVolume { get; }

    internal float FadeDuration { get; set; }

    internal float FadeElapsed { get; set; }

    internal float FadeStart { get; set; } = 1f;

    internal bool IsPlaylistTrack { get; set; }

    internal Vector3? Position { get; set; }

    internal Transform? Follow { get; set; }

    internal float Attenuation { get; set; } = 1f;

    /// <summary>The fade factor now: 1 without a fade, falling linearly to 0 over the fade.</summary>
    internal float FadeFactor => FadeDuration > 0f ? FadeStart * Math.Max(0f, 1f - FadeElapsed / FadeDuration) : 1f;

    /// <summary>Stops at once, or fades out over <paramref name="fade"/> real seconds and then stops.</summary>
    public void Stop(float fade = 0f) => manager?.StopVoice(this, fade);

    public override string ToString() => Name;
}
