/*
 * Checks the sounds the game generates in code: that each named item is registered with the right
 * settings, plays for its length, and holds usable samples. Start supplies a fresh runtime, its
 * audio manager and a list that gathers warnings; GameSounds.Register then fills the manager.
 * Rendered clips are shared between managers while items belong to one manager, and a separate
 * test renders each recipe twice to show that the samples do not depend on the thread or the
 * instance.
 */
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Game.Scenes;
using Throttle.Game.Scenes.Sounds;

namespace Throttle.Game.Tests.Content;

public class GameSoundsTests
{
    /// <summary>
    /// The tick length for playback, 20 ticks to the second.
    /// </summary>
    private const double FrameSeconds = 0.05;

    /// <summary>Every item the game plays by name, whether it loops, and a plausible length in seconds.</summary>
    public static TheoryData<string, bool, double, double> Items() => new()
    {
        { "idle", true, 1.0, 4.0 },
        { "acceleration-3", false, 3.0, 15.0 },
        { "deceleration", false, 0.6, 1.5 },
        { "crash", false, 0.5, 2.5 },
        { "explosive", false, 1.0, 4.0 },
        { "fire-truck-siren", true, 1.0, 4.0 },
        { "fireworks", false, 1.5, 3.0 },
        { "kaching", false, 0.5, 2.0 },
        { "WinSoundEffect", false, 0.8, 2.5 },
        { "key", false, 0.3, 1.2 },
        { "Button", false, 0.02, 0.2 },
        { "click", false, 0.02, 0.2 },
        { "switch_button_push_small_03", false, 0.01, 0.15 },
        { "spinwheel", false, 0.01, 0.15 },
        { "doneRandomCar", false, 0.8, 2.5 },
        { "gotACar", false, 0.6, 1.5 },
        { "Pretty", true, 20.0, 30.0 },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void EveryItemIsRegisteredAndPlaysForAsLongAsItShould(string name, bool loops, double minLength, double maxLength)
    {
        var (runtime, audio, warnings) = Start();
        GameSounds.Register(audio);

        Assert.True(audio.TryGetItem(name, out var item));
        Assert.Equal(loops, item.Loop);
        Assert.Equal(name == "Pretty" ? AudioCategory.Music : AudioCategory.Sfx, item.Category);
        // One clip per item makes the played length predictable; the frame count below relies on
        // it.
        var clip = Assert.Single(item.Clips);
        Assert.InRange(clip.Length, minLength, maxLength);

        var voice = audio.Play(name);
        Assert.True(voice.IsPlaying);
        // Runs 0.2 s past the end of the clip, rounded up to whole ticks: a clip of 1.03 s needs
        // 1.23 / 0.05 = 24.6, so 25 ticks.
        var frames = (int)Math.Ceiling((clip.Length + 0.2) / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            runtime.Tick(FrameSeconds);
        }

        // A one-shot is over once its clip has run; a loop goes round.
        Assert.Equal(loops, voice.IsPlaying);
        Assert.Empty(warnings);
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void EveryClipIsCleanMonoSoundThatStartsAndEndsQuietly(string name, bool loops, double minLength, double maxLength)
    {
        // The rows are shared with the playback test; the lengths have no part in this one.
        _ = minLength;
        _ = maxLength;
        var (_, audio, _) = Start();
        GameSounds.Register(audio);
        audio.TryGetItem(name, out var item);
        var clip = item.Clips[0];

        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        AssertClean(clip.Samples);
        var samples = clip.Samples;
        if (loops)
        {
            // The first play starts near silence, and the join from the last sample back to the first
            // is no bigger a step than the wave takes anywhere else: no click at the seam.
            Assert.InRange(Math.Abs(samples[0]), 0f, 0.02f);
            // Holds the size of each jump between neighbouring samples, one fewer than there are
            // samples.
            var steps = new float[samples.Length - 1];
            for (var k = 0; k < steps.Length; k++)
            {
                steps[k] = Math.Abs(samples[k + 1] - samples[k]);
            }

            Array.Sort(steps);
            // The 99th percentile is used so that a few extreme jumps do not loosen the limit. Of
            // 1000 sorted steps it takes index 990, leaving nine larger ones out.
            var typical = steps[(int)(steps.Length * 0.99)];
            // The floor of 0.01 keeps very smooth waves, whose typical step is tiny, from failing
            // over a seam that small.
            Assert.InRange(Math.Abs(samples[0] - samples[^1]), 0f, Math.Max(0.01f, typical));
        }
        else
        {
            Assert.InRange(Math.Abs(samples[0]), 0f, 0.001f);
            Assert.InRange(Math.Abs(samples[^1]), 0f, 0.001f);
        }
    }

    [Fact]
    public void RegisteringAgainReplacesTheItemsButReusesTheClips()
    {
        var (_, first, _) = Start();
        var (runtime, second, warnings) = Start();
        GameSounds.Register(first);
        GameSounds.Register(second);
        GameSounds.Register(second);

        foreach (var name in GameSounds.ItemNames)
        {
            Assert.True(first.TryGetItem(name, out var a));
            Assert.True(second.TryGetItem(name, out var b));
            // Assert.Single shows that the second registration replaced the clip list instead of
            // adding to it, and Assert.Same that both managers hold the same clip object.
            Assert.Same(a.Clips[0], Assert.Single(b.Clips));
        }

        Assert.True(second.Play("idle").IsPlaying);
        // Playing this loop again returns the voice already running, which is why three calls
        // leave a single voice after the tick.
        Assert.Same(second.Play("idle"), second.Play("idle"));
        runtime.Tick(FrameSeconds);
        Assert.Single(second.Voices);
        Assert.Empty(warnings);
    }

    [Fact]
    public async Task EveryRecipeMakesTheSameSamplesEachTimeOnAnyThread()
    {
        foreach (var recipe in GameSounds.Recipes)
        {
            // A second instance rendered on a worker thread, as the background render does, shares nothing with the first.
            var again = (SoundRecipe)Activator.CreateInstance(recipe.GetType())!;
            // The samples are read inside the task, so that any rendering they cause happens on
            // the worker thread.
            var samples = await Task.Run(() => again.Clip.Samples);

            Assert.Equal(recipe.SampleCount, samples.Length);
            Assert.True(recipe.Clip.Samples.AsSpan().SequenceEqual(samples), $"'{recipe.Name}' rendered differently the second time");
        }
    }

    [Fact]
    public void TheCoinDingIsShortCleanAndShared()
    {
        var coin = GameSounds.CoinClip;

        Assert.Same(coin, GameSounds.CoinClip);
        Assert.InRange(coin.Length, 0.1f, 0.4f);
        AssertClean(coin.Samples);
        var (_, audio, _) = Start();
        Assert.True(audio.PlayClip(coin, pitch: 1.5f).IsPlaying);
    }

    /// <summary>
    /// Requires finite samples, a peak between 0.75 and 0.81, and enough sound overall. An empty
    /// clip fails on its peak of 0.
    /// </summary>
    private static void AssertClean(float[] samples)
    {
        var peak = 0f;
        var energy = 0.0;
        foreach (var sample in samples)
        {
            Assert.True(float.IsFinite(sample));
            peak = Math.Max(peak, Math.Abs(sample));
            energy += sample * sample;
        }

        Assert.InRange(peak, 0.75f, 0.81f);
        // The root mean square catches a clip that has the right peak but hardly any sound: one
        // sample of 0.8 among 6400 gives sqrt(0.64 / 6400) = 0.01 and fails.
        Assert.True(Math.Sqrt(energy / samples.Length) > 0.02, "the clip is all but silent");
    }

    /// <summary>
    /// The returned list keeps filling while the runtime lives, so callers check it after they have
    /// played something.
    /// </summary>
    private static (Runtime Runtime, AudioManager Audio, List<LogEntry> Warnings) Start()
    {
        var log = new Logger { WriteToStandardError = false };
        var warnings = new List<LogEntry>();
        log.Written += entry =>
        {
            if (entry.Level >= LogLevel.Warning)
            {
                warnings.Add(entry);
            }
        };
        var runtime = new Runtime(new RuntimeOptions { Log = log });
        return (runtime, AudioManager.Of(runtime), warnings);
    }
}
