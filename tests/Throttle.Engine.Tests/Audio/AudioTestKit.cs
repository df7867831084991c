/*
 * Joins a test world, a null device and an audio manager, and makes silent clips and registered
 * items for the tests.
 */
using Throttle.Engine.Audio;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Audio;

/// <summary>A test world whose audio manager runs on a null device the test can inspect.</summary>
internal sealed class AudioTestKit
{
    public AudioTestKit()
    {
        // The property initialisers run before the constructor body, so the world and the device
        // exist here.
        Audio = AudioManager.Install(World.Runtime, Device);
    }

    /// <summary>
    /// One step is 0.02 s; the tests' frame counts depend on it.
    /// </summary>
    public TestWorld World { get; } = new(fps: 50);

    public NullAudioDevice Device { get; } = new();

    public AudioManager Audio { get; }

    /// <summary>
    /// The sample count is cut down to a whole number: 0.3 s at rate 1000 is 300 samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds, int rate = 1000) => new(name, new float[(int)(seconds * rate)], rate);

    public AudioItem Add(string name, float seconds, string category = AudioCategory.Sfx, bool loop = false, float volume = 1f)
    {
        var item = new AudioItem(name, category, Clip(name, seconds)) { Loop = loop, Volume = volume };
        Audio.Register(item);
        return item;
    }

    public int Warnings(string containing) =>
        World.Lines.Count(l => l.Level == Engine.Diagnostics.LogLevel.Warning && l.Message.Contains(containing, StringComparison.Ordinal));
}
