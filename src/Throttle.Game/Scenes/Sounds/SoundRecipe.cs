using Throttle.Engine.Audio;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>
/// One synthesised sound: how the game registers it (name, category, volume, loop, pitch spread), how long it
/// is, and how its samples are made. The clip knows its length at once and is rendered the first time its
/// samples are read (by a sound device playing it, or by <see cref="GameSounds.RenderAll"/>), once per process.
/// </summary>
internal abstract class SoundRecipe
{
    private AudioClip? clip;

    protected SoundRecipe(string name, string category, float volume, bool loop, double seconds, FloatRange? randomPitch = null)
    {
        Name = name;
        Category = category;
        Volume = volume;
        Loop = loop;
        RandomPitch = randomPitch;
        SampleCount = SoundKit.Samples(seconds);
    }

    public string Name { get; }

    public string Category { get; }

    public float Volume { get; }

    public bool Loop { get; }

    public FloatRange? RandomPitch { get; }

    /// <summary>Samples in the clip (mono at <see cref="SoundKit.SampleRate"/>); a render of another length is an error.</summary>
    public int SampleCount { get; }

    /// <summary>The sound's clip, made on first use and shared by every registration; its samples come later.</summary>
    public AudioClip Clip => LazyInitializer.EnsureInitialized(ref clip, () => new AudioClip(Name, SampleCount, SoundKit.SampleRate, Render));

    /// <summary>Makes the samples: <see cref="SampleCount"/> of them, from a fixed seed, the same every time.</summary>
    protected abstract float[] Render();
}
