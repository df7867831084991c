/*
 * Tests the path from a JSON sound table and its WAV files to playing voices. Each table test
 * writes files into a temporary directory, loads them through the kit's audio manager and looks at
 * the items, voices, errors or log lines that result. The decoder is also tested directly, on
 * bytes that Wav16 builds in memory.
 */
using System.Buffers.Binary;
using Throttle.Engine.Audio;
using Throttle.Engine.Tests.Storage;

namespace Throttle.Engine.Tests.Audio;

public sealed class AudioItemTableTests
{
    /// <summary>
    /// Clip paths in the table are relative to the directory of the table file, which is why the
    /// WAV is written to sfx beside it.
    /// </summary>
    [Fact]
    public void A_table_file_loads_items_and_playlist_and_its_wav_clips_play_for_their_length()
    {
        using var dir = new TempDirectory();
        Directory.CreateDirectory(dir.Combine("sfx"));
        File.WriteAllBytes(dir.Combine("sfx/beep.wav"), Wav16(sampleRate: 8000, channels: 2, frames: 2000)); // 0.25 s
        var path = dir.Combine("sounds.json");
        File.WriteAllText(path, """
            {
              "items": [
                {"name": "beep", "category": "SFX", "clips": ["sfx/beep.wav"], "volume": 0.5, "randomPitch": [1, 1]},
                {"name": "Pretty", "category": "Music", "clips": ["sfx/beep.wav"], "loop": true, "pitch": 2}
              ],
              "playlist": ["Pretty"]
            }
            """);
        var kit = new AudioTestKit();

        var table = kit.Audio.LoadItems(path);

        Assert.Equal(["beep", "Pretty"], table.Items.Select(i => i.Name));
        Assert.Equal(["Pretty"], kit.Audio.Playlist);
        Assert.True(kit.Audio.TryGetItem("Pretty", out var pretty));
        Assert.True(pretty.Loop);
        Assert.Equal(2f, pretty.Pitch);
        var voice = kit.Audio.Play("beep");
        Assert.Equal(0.5f, kit.Device.VolumeOf(voice.DeviceVoice));
        // The clip lasts 0.25 s, or 12.5 frames of 0.02 s: it still plays after 12 steps and has
        // ended after 13.
        kit.World.Step(12);
        Assert.True(voice.IsPlaying);
        kit.World.Step(1);
        Assert.False(voice.IsPlaying);
    }

    /// <summary>
    /// Item numbers in the messages count from 0, so "item 1" is the second entry. The name follows
    /// in brackets when the entry has one, and the row without a name is found by its number alone.
    /// </summary>
    [Theory]
    [InlineData("""{"items": [{"name": "a", "clips": ["a.wav"]}, {"name": "b", "clips": ["b.wav"], "volume": 2}]}""", "item 1 (\"b\"): \"volume\"")]
    [InlineData("""{"items": [{"name": "a", "clips": ["a.wav"]}, {"name": "b"}]}""", "item 1 (\"b\"): \"clips\"")]
    [InlineData("""{"items": [{"name": "a", "clips": ["a.wav"]}, {"name": "b", "clips": ["../../secret.wav"]}]}""", "item 1 (\"b\"): clip \"../../secret.wav\" is outside")]
    [InlineData("""{"items": [{"name": "a", "clips": ["a.wav"]}, {"name": "a", "clips": ["b.wav"]}]}""", "item 1 (\"a\"): the name is used twice")]
    [InlineData("""{"items": [{"name": "a", "clips": ["a.wav"]}, {"name": "b", "clips": ["b.wav"], "lop": true}]}""", "item 1 (\"b\"): unknown field \"lop\"")]
    [InlineData("""{"items": [{"name": "a", "clips": ["a.wav"]}, {"clips": ["b.wav"]}]}""", "item 1: \"name\"")]
    [InlineData("""{"items": [{"name": "a", "clips": ["a.wav"]}], "playlist": ["z"]}""", "playlist entry \"z\"")]
    [InlineData("""{"items": [{"name": "a", "clips": ["a.wav"], }""", "not valid JSON")]
    [InlineData("""[1, 2]""", "\"items\" array")]
    public void Bad_tables_fail_naming_the_file_and_the_entry(string json, string expected)
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("sounds.json");
        File.WriteAllText(path, json);
        var kit = new AudioTestKit();

        var error = Assert.Throws<AudioDataException>(() => kit.Audio.LoadItems(path));

        Assert.StartsWith(path + ": ", error.Message);
        Assert.Contains(expected, error.Message);
        // Item "a" is well formed wherever it appears, yet it must not be registered: a table with
        // one bad entry is refused as a whole.
        Assert.False(kit.Audio.TryGetItem("a", out _));
    }

    /// <summary>
    /// Unlike a bad table, a bad clip file does not make LoadItems throw; the failure goes to the
    /// log and Play returns a voice that is not playing.
    /// </summary>
    [Fact]
    public void A_clip_file_that_cannot_be_read_is_reported_once_and_the_item_stays_silent()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.Combine("broken.wav"), "not a wave");
        var path = dir.Combine("sounds.json");
        File.WriteAllText(path, """{"items": [{"name": "broken", "clips": ["broken.wav", "absent.wav"]}]}""");
        var kit = new AudioTestKit();
        kit.Audio.LoadItems(path);

        Assert.False(kit.Audio.Play("broken").IsPlaying);
        // The second Play checks that neither the errors nor the warning below are repeated.
        Assert.False(kit.Audio.Play("broken").IsPlaying);

        Assert.Single(kit.World.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message.Contains("broken.wav", StringComparison.Ordinal));
        Assert.Single(kit.World.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message.Contains("absent.wav", StringComparison.Ordinal));
        Assert.Equal(1, kit.Warnings("has no clip that can play"));
    }

    [Fact]
    public void Wav_samples_of_each_depth_decode_to_the_same_values()
    {
        // The samples 0, 8192, 16384 and 24576 divided by 32768 give 0, 0.25, 0.5 and 0.75.
        var pcm16 = WavFile.Decode("a", Wav16(100, 1, 4, i => (short)(i * 8192)), "a.wav");
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], pcm16.Samples);
        Assert.Equal(100, pcm16.SampleRate);

        // Turns a 16-bit file into an 8-bit one by patching its header. Two 16-bit frames and four
        // 8-bit ones both take 4 data bytes, so the RIFF size still fits.
        var bytes = Wav16(100, 1, 2, _ => 0);
        bytes[34] = 8; // bits per sample
        bytes[32] = 1; // block align
        // Keeps the first 40 bytes, up to and including the "data" tag, then appends the length 4
        // and four samples. Eight-bit samples are unsigned with silence at 128, so 0 becomes -1,
        // 192 becomes (192 - 128) / 128 = 0.5, and 64 becomes -0.5.
        var pcm8 = WavFile.Decode("b", bytes.AsSpan(0, 40).ToArray().Concat(new byte[] { 4, 0, 0, 0, 0, 192, 128, 64 }).ToArray(), "b.wav");
        Assert.Equal([-1f, 0.5f, 0f, -0.5f], pcm8.Samples);

        Assert.Contains("b.wav", Assert.Throws<InvalidDataException>(() => WavFile.Decode("b", "RIFF0000WAVE"u8, "b.wav")).Message);
    }

    /// <summary>
    /// Builds a 16-bit PCM file with the plain 44-byte header. Without a sample function the data
    /// stays zero, which is silence.
    /// </summary>
    private static byte[] Wav16(int sampleRate, int channels, int frames, Func<int, short>? sample = null)
    {
        var dataLength = frames * channels * 2;
        var bytes = new byte[44 + dataLength];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the 8 bytes of its own tag and size field: 44 - 8 = 36, plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataLength);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * channels * 2);
        // Block align is the size of one frame over all channels, 4 bytes for 16-bit stereo.
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataLength);
        // Here i counts single samples, not frames, so in a stereo file neighbouring values belong
        // to different channels.
        for (var i = 0; i < frames * channels && sample != null; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), sample(i));
        }

        return bytes;
    }
}
