/*
 * Encode builds a whole PNG in memory: signature, then the IHDR, IDAT and IEND chunks in that
 * order, as the format demands. WriteChunk frames each chunk with its length, type and checksum,
 * and Crc computes that checksum from a table built once when the class is first used. Nothing is
 * shared between calls except that table, which is only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Throttle.Engine.Assets;

/// <summary>Writes 8-bit RGBA pictures as PNG files: one zlib-compressed image chunk, every row unfiltered.</summary>
public static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// An 8-bit RGBA PNG of <paramref name="rgba"/> (rows from the top, 4 bytes a pixel), its pixels packed at
    /// <paramref name="level"/>.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0, which in PNG means deflate compression, the standard filter
        // method and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        WriteChunk(output, "IHDR", header);

        using (var pixels = new MemoryStream())
        {
            // The zlib stream must be closed before the pixels are read, since closing writes its
            // last block and checksum; leaveOpen keeps the memory stream usable after that.
            using (var zlib = new ZLibStream(pixels, level, leaveOpen: true))
            {
                // Each row is one filter byte plus the stride: a 2x2 picture has a stride of 8 and
                // packs 2 * 9 = 18 bytes.
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba.Slice(y * stride, stride));
                }
            }

            WriteChunk(output, "IDAT", pixels.ToArray());
        }

        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>The CRC-32 PNG chunks carry (the zlib/PNG polynomial, reflected), continuing from <paramref name="crc"/>.</summary>
    public static uint Crc(ReadOnlySpan<byte> data, uint crc = 0)
    {
        // Inverting on entry undoes the inversion on exit of an earlier call, so Crc(b, Crc(a))
        // equals the checksum of a followed by b.
        crc = ~crc;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length. The type must have four ASCII characters.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(data, Crc(typeBytes)));
        output.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit, lowest first: entry 128 is shifted seven times down to 1, and
                // the eighth step turns it into 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
