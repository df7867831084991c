/*
 * Checks the PNG encoder by taking its output apart again. The pixel test splits the file with
 * Chunks, which verifies lengths and checksums as it walks, and then inflates the image data to
 * compare it with the source rows. The other tests cover the default compression level, refused
 * sizes and the checksum function that Chunks itself relies on.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Throttle.Engine.Assets;

namespace Throttle.Engine.Tests.Assets;

public sealed class PngFileTests
{
    // Two by three, every channel different, with see-through and half see-through pixels.
    private static readonly byte[] Rgba =
    [
        255, 0, 0, 255, 0, 255, 0, 128,
        0, 0, 255, 0, 10, 20, 30, 40,
        250, 240, 230, 255, 1, 2, 3, 4,
    ];

    /// <summary>
    /// The inflated bytes must be the same at each level, since compression may change only the
    /// packed form.
    /// </summary>
    [Theory]
    [InlineData(CompressionLevel.Optimal)]
    [InlineData(CompressionLevel.SmallestSize)]
    [InlineData(CompressionLevel.NoCompression)]
    public void Every_chunk_carries_its_checksum_and_the_pixels_inflate_to_unfiltered_rows(CompressionLevel level)
    {
        var png = PngFile.Encode(2, 3, Rgba, level);

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var header = chunks[0].Data;
        Assert.Equal((2, 3), (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4))));
        // After the two sizes come 8 bits per channel, colour type 6 (RGBA), and zero for
        // compression, filter and interlace method.
        Assert.Equal([8, 6, 0, 0, 0], header[8..]);
        Assert.Empty(chunks[2].Data);

        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }

        // Each row is led by filter type 0, so 3 rows of 2 pixels give 3 * (1 + 8) = 27 bytes.
        byte[] rows = [0, .. Rgba[..8], 0, .. Rgba[8..16], 0, .. Rgba[16..]];
        Assert.Equal(rows, inflated.ToArray());
    }

    [Fact]
    public void The_default_level_is_the_preview_s_and_the_icons_pack_no_larger()
    {
        // A picture with long runs, so the levels can differ; the default must stay the one the previews were made with.
        var rgba = new byte[64 * 64 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // i / 4 % 64 is the pixel's column: the left half of each row is 200 throughout, the
            // right half cycles through 0 to 6.
            rgba[i] = (byte)(i / 4 % 64 < 32 ? 200 : i % 7);
        }

        var byDefault = PngFile.Encode(64, 64, rgba);
        Assert.Equal(PngFile.Encode(64, 64, rgba, CompressionLevel.Optimal), byDefault);
        Assert.True(PngFile.Encode(64, 64, rgba, CompressionLevel.SmallestSize).Length <= byDefault.Length);
        Assert.True(PngFile.Encode(64, 64, rgba, CompressionLevel.NoCompression).Length > byDefault.Length);
    }

    [Fact]
    public void A_picture_without_pixels_or_with_the_wrong_number_of_bytes_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PngFile.Encode(0, 3, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngFile.Encode(2, 0, []));
        // Two by three pixels need exactly 24 bytes; 23 and 25 are both refused.
        Assert.Throws<ArgumentException>(() => PngFile.Encode(2, 3, Rgba[..^1]));
        Assert.Throws<ArgumentException>(() => PngFile.Encode(2, 3, [.. Rgba, 0]));
    }

    [Fact]
    public void The_checksum_continues_from_a_previous_one()
    {
        // The standard check value of CRC-32, whole and in two parts.
        Assert.Equal(0xCBF43926u, PngFile.Crc("123456789"u8));
        Assert.Equal(0xCBF43926u, PngFile.Crc("56789"u8, PngFile.Crc("1234"u8)));
        Assert.Equal(0u, PngFile.Crc([]));
    }

    /// <summary>
    /// Splits a PNG into its chunks and fails the calling test on a bad checksum or on bytes left
    /// over.
    /// </summary>
    private static List<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        var at = 8;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The checksum covers the type and the data but not the length field before them.
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), PngFile.Crc(typeAndData));
            chunks.Add((System.Text.Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            // Length, type and checksum take 4 bytes each, so an empty IEND moves on by 12.
            at += 12 + length;
        }

        Assert.Equal(png.Length, at);
        return chunks;
    }
}
