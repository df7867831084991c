/*
 * Checks the preview verb by reading its PNG back and comparing single pixels with what stands at
 * those world positions. Decode unpacks the file with its own reader and its own Crc32, so a
 * mistake in the encoder is not repeated in the check. The local function At turns a world
 * position into a pixel, using the extent and the scale that the picture was drawn with.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Throttle.Authoring.Preview;
using Throttle.Engine.Mathematics;
using Throttle.Game.Level;

namespace Throttle.Authoring.Tests;

public class PreviewTests
{
    /// <summary>
    /// Pixels per metre; it must agree with the "--scale" argument passed to the verb below.
    /// </summary>
    private const float Scale = 3f;

    [Fact]
    public void ThePictureShowsEachPieceWhereTheLevelHasIt()
    {
        using var fixture = new FixtureLevel();
        var png = fixture.In("Crossroads.png");

        var result = FixtureLevel.Run("preview", fixture.Level, "--out", png, "--scale", "3");

        Assert.Equal(ExitCodes.Done, result.Code);
        var (width, height, rgba) = Decode(File.ReadAllBytes(png));
        // The extent is flat: its X is world x and its Y is world z. The margin of 20 has to be
        // the one the verb uses, or the size check fails.
        var (min, max) = new LevelShape(LevelDocument.Open(fixture.Level).Root).PlayedExtent(20f);
        Assert.Equal(((int)MathF.Ceiling((max.X - min.X) * Scale), (int)MathF.Ceiling((max.Y - min.Y) * Scale)), (width, height));

        ColorF At(float x, float z)
        {
            var px = (int)((x - min.X) * Scale);
            // Rows count downwards while z grows upwards, hence the subtraction from the height.
            // With min.Y = -80 and a height of 480, z = 0.5 gives 480 - 241.5, which is cut to row
            // 238.
            var py = (int)(height - (z - min.Y) * Scale);
            var i = (py * width + px) * 4;
            return new ColorF(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f);
        }

        // World z runs up the picture: the cross road's far end is at the top, its spawner at the bottom.
        Assert.Equal(LevelPicture.StartColor, At(0f, 0.5f), Close);
        Assert.Equal(LevelPicture.CoinColor, At(20f, 1f), Close);
        Assert.Equal(new Road().materialColor, At(64f, 30f), Close);
        Assert.Equal(LevelPicture.RouteColor, At(60f, -53.5f), Close);
        Assert.Equal(Ground.ColorOf(Game.Data.MaterialType.Normal), At(150f, -40f), Close);
    }

    /// <summary>
    /// A channel may differ by 2 steps of 255 (0.0078) but not by 3 (0.0118). The hash is constant
    /// because colours that count as equal must have equal hashes.
    /// </summary>
    private static readonly IEqualityComparer<ColorF> Close = EqualityComparer<ColorF>.Create(
        (a, b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f, _ => 0);

    // Bit by bit, not by table as the encoder does it.
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // This is the reflected form of CRC-32: the lowest bit is taken first and the
                // register shifts right.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>Reads back what the encoder writes: RGBA, 8 bits, unfiltered rows; checks the signature and every chunk's CRC.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        var at = 8;
        int width = 0, height = 0;
        using var packed = new MemoryStream();
        while (at < file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            // A chunk is a length, a type, the data and a CRC. The CRC covers the type and the
            // data but not the length field, hence length + 4.
            Assert.Equal(Crc32(file.AsSpan(at + 4, length + 4)), BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)));
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 6 (RGBA), then the standard compression and filter
                // methods and no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            else if (type == "IDAT")
            {
                // The data chunks form one zlib stream, so they are joined before anything is
                // unpacked.
                packed.Write(data);
            }

            // Length, type and CRC take 4 bytes each, which makes 12 beside the data.
            at += 12 + length;
        }

        packed.Position = 0;
        using var zlib = new ZLibStream(packed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is led by one filter byte, so a picture 2 pixels wide has rows of 9 bytes.
        Assert.Equal(height * (width * 4 + 1), rows.Length);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }

        return (width, height, rgba);
    }
}
