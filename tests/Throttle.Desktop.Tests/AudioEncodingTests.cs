/*
 * Encodes a clip as a WAV image in memory, checks the header fields and one sample by byte offset,
 * then decodes it again and compares.
 */
using System.Buffers.Binary;
using Throttle.Engine.Audio;
using Throttle.Engine.Raylib;

namespace Throttle.Desktop.Tests;

public sealed class AudioEncodingTests
{
    [Fact]
    public void A_looping_clip_is_streamed_from_a_wav_image_that_reads_back_the_same()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f };
        var clip = new AudioClip("hum", samples, 22050, 2);
        var wav = RaylibAudioDevice.EncodeWav(clip);

        // A 44-byte header and two bytes a sample: 44 + 6 * 2 = 56.
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal((short)2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Sample 5 is 2, beyond full scale, and must be clamped rather than wrap round to a
        // negative value.
        Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 5 * 2)));

        var back = WavFile.Decode("hum", wav, "memory");
        Assert.Equal((22050, 2, samples.Length), (back.SampleRate, back.Channels, back.Samples.Length));
        for (var i = 0; i < samples.Length; i++)
        {
            // Three decimals leave room for the rounding to 16 bits.
            Assert.Equal(Math.Clamp(samples[i], -1f, 1f), back.Samples[i], 3);
        }
    }
}
