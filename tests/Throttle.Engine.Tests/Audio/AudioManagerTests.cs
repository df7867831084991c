/*
 * Drives the audio manager on a null device, where voices run out by the test world's clock and
 * volume, pitch and pan can be read back. The usual path is to register items through the kit,
 * start them by name, step the world at 50 frames per second and compare the device's view with
 * the manager's. Expected frame counts follow from seconds * 50, so the kit's frame rate and the
 * numbers here belong together.
 */
using Throttle.Engine.Audio;

namespace Throttle.Engine.Tests.Audio;

public sealed class AudioManagerTests
{
    [Fact]
    public void An_unknown_item_warns_once_per_name_and_plays_nothing()
    {
        var kit = new AudioTestKit();

        for (var i = 0; i < 3; i++)
        {
            var voice = kit.Audio.Play("horn");
            Assert.False(voice.IsPlaying);
            kit.Audio.PlayAt("horn", System.Numerics.Vector3.One);
            // Stopping a voice that never played must be harmless, so callers need not check what
            // Play gave them.
            voice.Stop(0.5f);
        }

        kit.Audio.Play("bell");
        kit.World.Step(3);

        // Three rounds of Play and PlayAt ask for "horn" six times and still leave a single
        // warning.
        Assert.Equal(1, kit.Warnings("\"horn\""));
        Assert.Equal(1, kit.Warnings("\"bell\""));
        Assert.False(kit.Audio.IsPlaying("horn"));
        Assert.Equal(0, kit.Device.PlayingCount);
    }

    [Fact]
    public void The_null_device_announces_itself_once()
    {
        var kit = new AudioTestKit();
        kit.Add("tick", 0.1f);

        kit.Audio.Play("tick");
        kit.World.Step(5);

        Assert.Single(kit.World.Lines, l => l.Message.Contains("No sound device", StringComparison.Ordinal));
    }

    /// <summary>
    /// Frames to the end are seconds / pitch * 50, rounded up: 0.5 s at pitch 2 lasts 0.25 s, or
    /// 12.5 frames, and so ends in the 13th.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 25)]
    [InlineData(2f, 0.5f, 13)]
    [InlineData(0.5f, 0.2f, 20)]
    public void A_one_shot_ends_when_its_clip_would_have_ended_at_its_pitch(float pitch, float seconds, int framesToEnd)
    {
        var kit = new AudioTestKit();
        var clip = AudioTestKit.Clip("beep", seconds);

        var voice = kit.Audio.PlayClip(clip, pitch: pitch);
        kit.World.Step(framesToEnd - 1);
        Assert.True(voice.IsPlaying);
        kit.World.Step(1);

        Assert.False(voice.IsPlaying);
        Assert.Empty(kit.Audio.Voices);
    }

    [Fact]
    public void Stop_with_a_fade_lowers_the_volume_to_zero_on_real_time_then_stops()
    {
        var kit = new AudioTestKit();
        kit.Add("siren", 1f, loop: true, volume: 0.8f);
        kit.World.Runtime.Clock.TimeScale = 0f; // game time frozen: the fade still runs

        var voice = kit.Audio.Play("siren");
        kit.World.Step(2);
        Assert.Equal(0.8f, kit.Device.VolumeOf(voice.DeviceVoice));

        kit.Audio.Stop("siren", 0.5f);
        var heard = new List<float>();
        while (voice.IsPlaying && heard.Count < 100)
        {
            kit.World.Step();
            // The device has no volume for a voice that has stopped; -1 marks that frame in the
            // list.
            heard.Add(kit.Device.VolumeOf(voice.DeviceVoice) ?? -1f);
        }

        // 0.5 s at 50 frames per second: 24 quieter frames, stopped in the 25th.
        Assert.Equal(25, heard.Count);
        Assert.Equal(-1f, heard[^1]);
        var fading = heard[..^1];
        // The fade is linear over 25 frames, from 0.8 * 24 / 25 = 0.768 in the first down to 0.8 /
        // 25 = 0.032 in the last one heard.
        Assert.Equal(0.8f * 24 / 25, fading[0], 4);
        Assert.Equal(0.8f / 25, fading[^1], 4);
        Assert.True(fading.Zip(fading.Skip(1)).All(p => p.Second < p.First));
        Assert.False(kit.Audio.IsPlaying("siren"));
    }

    [Fact]
    public void A_second_stop_never_makes_a_fading_voice_louder_and_a_plain_stop_is_immediate()
    {
        var kit = new AudioTestKit();
        kit.Add("siren", 1f, loop: true);
        var voice = kit.Audio.Play("siren");

        kit.Audio.Stop("siren", 1f);
        // 25 frames are 0.5 s, half of the 1 s fade. A second fade that began again at full volume
        // would jump up in the next step.
        kit.World.Step(25);
        var halfway = kit.Device.VolumeOf(voice.DeviceVoice)!.Value;
        kit.Audio.Stop("siren", 1f);
        kit.World.Step();
        Assert.True(kit.Device.VolumeOf(voice.DeviceVoice) < halfway);

        kit.Audio.Stop("siren");
        // No step comes between the stop and this check: without a fade the voice ends within the
        // call.
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Category_volumes_apply_to_playing_and_new_voices_of_that_category_only()
    {
        var kit = new AudioTestKit();
        kit.Add("crash", 5f, volume: 0.5f);
        kit.Add("Pretty", 5f, AudioCategory.Music);
        var crash = kit.Audio.Play("crash");
        var music = kit.Audio.Play("Pretty");

        // The category is written in lower case on purpose; it must reach the same volume as
        // AudioCategory.Sfx.
        kit.Audio.SetCategoryVolume("sfx", 0.4f);

        Assert.Equal(0.4f, kit.Audio.GetCategoryVolume(AudioCategory.Sfx));
        // Item volume times category volume, 0.5 * 0.4. The second voice below adds its own factor
        // of 0.5 and comes to 0.1.
        Assert.Equal(0.2f, kit.Device.VolumeOf(crash.DeviceVoice)!.Value, 5);
        Assert.Equal(1f, kit.Device.VolumeOf(music.DeviceVoice));
        var second = kit.Audio.Play("crash", 0.5f);
        Assert.Equal(0.1f, kit.Device.VolumeOf(second.DeviceVoice)!.Value, 5);

        kit.Audio.SetCategoryVolume(AudioCategory.Music, 0f);
        // Volumes are limited to 1, so 3 reads back as 1 below. A category that was never set also
        // reads as 1.
        kit.Audio.SetCategoryVolume(AudioCategory.Sfx, 3f);
        Assert.Equal(0f, kit.Device.VolumeOf(music.DeviceVoice));
        Assert.Equal(1f, kit.Audio.GetCategoryVolume(AudioCategory.Sfx));
        Assert.Equal(1f, kit.Audio.GetCategoryVolume("Voice"));
    }

    [Fact]
    public void A_looping_item_played_again_keeps_one_voice_while_one_shots_stack()
    {
        var kit = new AudioTestKit();
        kit.Add("idle", 0.2f, loop: true);
        kit.Add("key", 0.2f);

        var first = kit.Audio.Play("idle");
        // 30 frames are 0.6 s, three lengths of the clip, so the voice is still there only because
        // it loops.
        kit.World.Step(30);
        var again = kit.Audio.Play("idle");
        kit.Audio.Play("key");
        kit.Audio.Play("key");

        Assert.Same(first, again);
        Assert.True(first.IsPlaying);
        // One voice for the loop and one for each of the two key strokes.
        Assert.Equal(3, kit.Device.PlayingCount);

        kit.Audio.Stop("idle", 1f);
        // A voice that is fading out is not taken up again: it is ended at once and a new one
        // starts at full volume.
        var restarted = kit.Audio.Play("idle");
        Assert.NotSame(first, restarted);
        Assert.False(first.IsPlaying);
        Assert.Equal(1f, kit.Device.VolumeOf(restarted.DeviceVoice));
    }

    [Fact]
    public void The_playlist_plays_its_tracks_in_turn_and_wraps_until_cleared()
    {
        var kit = new AudioTestKit();
        kit.Add("one", 0.5f, AudioCategory.Music, loop: true);
        kit.Add("two", 0.3f, AudioCategory.Music);
        kit.Audio.SetPlaylist(["one", "missing", "two"]);

        kit.Audio.PlayPlaylist();
        Assert.Equal("one", kit.Audio.CurrentTrack);
        // Starting a playlist that already plays must not put a second voice over the first.
        kit.Audio.PlayPlaylist();
        Assert.Single(kit.Audio.Voices);

        var order = new List<string?>();
        // "one" takes 25 frames and "two" 15, so a round is 40 frames and 79 steps end just before
        // a third round. "one" is a looping item, yet on the playlist it has to give way after one
        // pass.
        for (var i = 0; i < 79; i++)
        {
            kit.World.Step();
            var track = kit.Audio.CurrentTrack;
            if (order.Count == 0 || order[^1] != track)
            {
                order.Add(track);
            }
        }

        Assert.Equal(["one", "two", "one", "two"], order);
        // The list goes round twice, but the unknown track is skipped with a single warning.
        Assert.Equal(1, kit.Warnings("\"missing\""));

        kit.Audio.ClearPlaylist();
        // 40 frames are a whole round, enough for a next track to show itself if clearing had left
        // the list running.
        kit.World.Step(40);
        Assert.Null(kit.Audio.CurrentTrack);
        Assert.Empty(kit.Audio.Voices);
    }

    [Fact]
    public void Stopping_the_playlist_stops_its_track_and_nothing_follows()
    {
        var kit = new AudioTestKit();
        kit.Add("one", 0.5f, AudioCategory.Music);
        kit.Add("two", 0.5f, AudioCategory.Music);
        kit.Audio.SetPlaylist(["one", "two"]);
        kit.Audio.PlayPlaylist();

        kit.Audio.StopPlaylist(0.1f);
        // The fade takes 5 frames; the 1.2 s stepped here would have covered both tracks.
        kit.World.Step(60);

        Assert.False(kit.Audio.IsPlaying("one"));
        Assert.False(kit.Audio.IsPlaying("two"));
        Assert.False(kit.Audio.IsPlaylistActive);
    }

    [Fact]
    public void PlayAt_is_quieter_far_from_the_listener_and_panned_to_its_side()
    {
        var kit = new AudioTestKit();
        kit.Add("boom", 5f);
        kit.Audio.Listener = kit.World.Create("Ears").Transform;
        kit.Audio.MinDistance = 1f;
        kit.Audio.MaxDistance = 11f;

        var near = kit.Audio.PlayAt("boom", new System.Numerics.Vector3(0.5f, 0, 0));
        var right = kit.Audio.PlayAt("boom", new System.Numerics.Vector3(6f, 0, 0));
        // Beyond MaxDistance the voice still starts, at volume 0, and keeps its pan to the left.
        var left = kit.Audio.PlayAt("boom", new System.Numerics.Vector3(-20f, 0, 0));

        Assert.Equal(1f, kit.Device.VolumeOf(near.DeviceVoice));
        // Volume falls in a straight line between the two distances: (11 - 6) / (11 - 1) = 0.5.
        Assert.Equal(0.5f, kit.Device.VolumeOf(right.DeviceVoice)!.Value, 4);
        Assert.Equal(1f, kit.Device.PanOf(right.DeviceVoice)!.Value, 4);
        Assert.Equal(0f, kit.Device.VolumeOf(left.DeviceVoice));
        Assert.Equal(-1f, kit.Device.PanOf(left.DeviceVoice)!.Value, 4);
    }
}
