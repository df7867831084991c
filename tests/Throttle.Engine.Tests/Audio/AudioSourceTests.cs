/*
 * Tests the component that plays sounds for a scene object. Its own looping item follows the
 * object's active state, while one-shots run beside it as separate voices, and both take pitch and
 * volume from the source.
 */
using Throttle.Engine.Audio;

namespace Throttle.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    [Fact]
    public void A_source_plays_on_enable_applies_its_pitch_and_stops_when_disabled()
    {
        var kit = new AudioTestKit();
        kit.Add("engine", 0.2f, loop: true).Pitch = 1.5f;
        var obj = kit.World.Create("Car");
        // The object is inactive while the source is set up; otherwise the source would be enabled
        // before it had an item to play.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Item = "engine";
        source.PlayOnAwake = true;

        obj.SetActive(true);
        kit.World.Step(30);

        Assert.True(source.IsPlaying);
        Assert.Equal(1.5f, kit.Device.PitchOf(source.Voice!.DeviceVoice));
        source.Pitch = 2f;
        // Item pitch 1.5 times source pitch 2, applied to the voice already playing.
        Assert.Equal(3f, kit.Device.PitchOf(source.Voice.DeviceVoice));

        obj.SetActive(false);
        Assert.False(kit.Audio.IsPlaying("engine"));
        Assert.Equal(0, kit.Device.PlayingCount);
    }

    [Fact]
    public void One_shots_use_the_sources_pitch_and_volume_and_the_category_volume()
    {
        var kit = new AudioTestKit();
        var source = kit.World.Create("Coins").AddComponent<AudioSource>();
        var coin = AudioTestKit.Clip("coin", 0.3f);
        kit.Audio.SetCategoryVolume(AudioCategory.Sfx, 0.5f);
        source.Volume = 0.8f;

        source.Pitch = 1.076f;
        var first = source.PlayOneShot(coin);
        source.Pitch = 1.152f;
        var second = source.PlayOneShot(coin, 0.5f);

        // The first one-shot keeps the pitch it started with although the source's pitch has
        // changed since.
        Assert.Equal(1.076f, kit.Device.PitchOf(first.DeviceVoice));
        Assert.Equal(1.152f, kit.Device.PitchOf(second.DeviceVoice));
        // Source volume 0.8 times category volume 0.5; the second shot's own 0.5 halves that to
        // 0.2.
        Assert.Equal(0.4f, kit.Device.VolumeOf(first.DeviceVoice)!.Value, 5);
        Assert.Equal(0.2f, kit.Device.VolumeOf(second.DeviceVoice)!.Value, 5);
        // One-shots do not count as the source playing, yet Stop below ends them too.
        Assert.False(source.IsPlaying);

        source.PlayOneShot("nothing-by-this-name");
        Assert.Equal(1, kit.Warnings("nothing-by-this-name"));

        source.Stop();
        Assert.Equal(0, kit.Device.PlayingCount);
    }
}
