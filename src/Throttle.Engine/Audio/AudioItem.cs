using Throttle.Engine.Rendering;

namespace Throttle.Engine.Audio;

/// <summary>
/// A named sound: one or more clips (one picked at random per play), given as clips made by code or as
/// files loaded through the sound device on first play, with a category, volume, pitch and loop flag.
/// </summary>
public sealed class AudioItem
{
    private string name = "";
    private float volume = 1f;
    private float pitch = 1f;

    public AudioItem()
    {
    }

    public AudioItem(string name, string category, params AudioClip[] clips)
    {
        Name = name;
        Category = category;
        Clips.AddRange(clips);
    }

    public string Name
    {
        get => name;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            name = value;
        }
    }

    public string Category { get; set; } = AudioCategory.Sfx;

    /// <summary>Clips ready to play. Files in <see cref="ClipPaths"/> are added here when first loaded.</summary>
    public List<AudioClip> Clips { get; } = new();

    /// <summary>Full paths of clip files not loaded yet.</summary>
    public List<string> ClipPaths { get; } = new();

    /// <summary>0..1, multiplied by the play's own volume and the category volume.</summary>
    public float Volume
    {
        get => volume;
        set => volume = AudioManager.CheckedVolume(value);
    }

    /// <summary>Playback speed, greater than 0.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = AudioManager.CheckedPitch(value);
    }

    public bool Loop { get; set; }

    /// <summary>When set, each play multiplies <see cref="Pitch"/> by a random factor from this range (both ends included).</summary>
    public FloatRange? RandomPitch { get; set; }

    public override string ToString() => Name;
}
