/*
 * Covers clips whose samples are made on demand: the length is known up front, the render waits
 * for the first reader, and a render of the wrong size is refused.
 */
using Throttle.Engine.Audio;

namespace Throttle.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public async Task A_rendered_clip_knows_its_length_plays_silently_unrendered_and_renders_once_for_every_reader()
    {
        var renders = 0;
        var clip = new AudioClip("hum", 1500, 1000, () =>
        {
            Interlocked.Increment(ref renders);
            // The pause keeps the render open long enough for the four parallel readers below to
            // overlap.
            Thread.Sleep(20);
            return new float[1500];
        });

        // Without a sound device the clip plays for its length and ends, and its samples are never made.
        var kit = new AudioTestKit();
        var voice = kit.Audio.PlayClip(clip);
        Assert.Equal(1.5f, clip.Length);
        // At 50 frames per second 70 steps are 1.4 s, short of the clip's 1.5 s; ten more reach
        // 1.6 s.
        kit.World.Step(70);
        Assert.True(voice.IsPlaying);
        kit.World.Step(10);
        Assert.False(voice.IsPlaying);
        Assert.False(clip.IsRendered);
        Assert.Equal(0, renders);

        var reads = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples)));
        Assert.All(reads, r => Assert.Same(clip.Samples, r));
        Assert.True(clip.IsRendered);
        Assert.Equal(1, renders);
    }

    [Fact]
    public void A_render_of_the_wrong_length_is_an_error_naming_the_clip()
    {
        var clip = new AudioClip("short", 100, 1000, () => new float[99]);

        // The length comes from the declared 100 samples; the mismatch shows only when the samples
        // are read.
        Assert.Equal(0.1f, clip.Length);
        var error = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("'short' was to have 100 samples and was made with 99", error.Message);
    }
}
