/*
 * Turns a WAV file into an AudioClip of float samples, which NullAudioDevice uses to time its
 * voices. Read loads the bytes and passes them to Decode, which walks the chunks in file order,
 * remembers the format chunk and returns at the first data chunk. ToSamples then scales the bytes
 * to the range -1 to 1, and Checked vets the rate and channel count. Content that cannot be
 * decoded raises InvalidDataException, and a failed read raises IOException.
 */
using System.Buffers.Binary;

namespace Throttle.Engine.Audio;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo.</summary>
public static class WavFile
{
    public static AudioClip Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Rethrown as IOException because AudioManager.PickClip does not catch
            // ArgumentException or NotSupportedException, so a malformed path would otherwise
            // escape from a play call. A missing file already raises an IOException and passes
            // through unchanged.
            throw new IOException("Could not read the sound file " + path + ": " + exception.Message, exception);
        }

        return Decode(Path.GetFileNameWithoutExtension(path), bytes, path);
    }

    /// <summary>Decodes a whole file's bytes; <paramref name="source"/> names it in errors.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data, string source)
    {
        // The length test must come first, since slicing a shorter span would throw
        // ArgumentOutOfRangeException. The size in bytes 4 to 7 is not checked.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("The sound file " + source + " is not a WAV file.");
        }

        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        // Each chunk starts with a 4-byte id and a 4-byte size; fewer than 8 bytes left over end
        // the walk.
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var body = offset + 8;
            // A size larger than the rest of the file is cut to what is there, so a truncated data
            // chunk still plays up to its end.
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth sits in bytes 14 and 15, so 16 bytes are the least that can be
                // read below.
                if (available < 16)
                {
                    throw new InvalidDataException("The sound file " + source + " has a short format chunk.");
                }

                var fmt = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == 0xFFFE && available >= 26)
                {
                    // Extensible format: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("The sound file " + source + " has its data before its format.");
                }

                // ToSamples runs before Checked, so an unsupported encoding is reported ahead of a
                // bad rate or channel count.
                return new AudioClip(name, ToSamples(data.Slice(body, available), format, bits, source), Checked(sampleRate, channels, source), channels);
            }

            // Chunks are padded to an even length.
            offset = body + (int)Math.Min(size + (size & 1), (uint)(data.Length - body));
        }

        throw new InvalidDataException("The sound file " + source + " has no sound data.");
    }

    private static int Checked(int sampleRate, int channels, string source)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2)
        {
            throw new InvalidDataException("The sound file " + source + " has " + channels + " channels at " + sampleRate
                + " Hz; only mono or stereo at a positive rate can be played.");
        }

        return sampleRate;
    }

    private static float[] ToSamples(ReadOnlySpan<byte> data, int format, int bits, string source)
    {
        if (format == 3 && bits == 32)
        {
            var floats = new float[data.Length / 4];
            for (var i = 0; i < floats.Length; i++)
            {
                floats[i] = Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]), -1f, 1f);
            }

            return floats;
        }

        if (format != 1 || bits is not (8 or 16 or 24 or 32))
        {
            throw new InvalidDataException("The sound file " + source + " uses format " + format + " with " + bits
                + " bits; only PCM of 8, 16, 24 or 32 bits and 32-bit float can be read.");
        }

        var step = bits / 8;
        // Integer division drops an incomplete last sample: 7 bytes at 16 bits give 3 samples.
        var samples = new float[data.Length / step];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * step, step);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 gives about 0.992. For
            // 24 bits, shifting left then right by 8 copies the sign bit into the top byte: bytes
            // 00 00 80 become -8388608, which gives -1.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }

        return samples;
    }
}
