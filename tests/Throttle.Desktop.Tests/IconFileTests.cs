/*
 * Checks the icon writers by reading their output back with independent means: raylib decodes the
 * PNG data, and the ICO and ICNS containers are walked by hand, byte by byte. The checksum and a
 * tiny picture are tested first, then a full export into a temporary folder. Decode serves both
 * picture tests and turns any PNG into plain RGBA bytes, so that pixels and sizes can be compared.
 * Raylib's image loading works on the CPU, so no window is needed.
 */
using System.Buffers.Binary;
using Raylib_cs;
using Throttle.Engine.Assets;
using Throttle.Game.UI;
using Throttle.Packaging;

namespace Throttle.Desktop.Tests;

public sealed class IconFileTests
{
    [Fact]
    public void The_checksum_is_the_one_PNG_readers_check()
    {
        // The standard check value of CRC-32, and the fixed checksum every PNG's empty IEND chunk carries.
        Assert.Equal(0xCBF43926u, PngFile.Crc("123456789"u8));
        Assert.Equal(0xAE426082u, PngFile.Crc("IEND"u8));
    }

    [Fact]
    public void A_written_PNG_reads_back_pixel_for_pixel_in_raylib()
    {
        // Three by two, every channel different, with see-through and half see-through pixels.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0,
            10, 20, 30, 40, 250, 240, 230, 255, 1, 2, 3, 4,
        ];

        // The fully transparent pixel keeps its blue, so a writer that premultiplied or cleared
        // hidden colours would fail here.
        Assert.Equal(rgba, Decode(IconFiles.Png(3, 2, rgba), out var width, out var height));
        Assert.Equal((3, 2), (width, height));
        // Three by two pixels need 3 * 2 * 4 = 24 bytes; one byte short must be refused.
        Assert.Throws<ArgumentException>(() => IconFiles.Png(3, 2, new byte[23]));
    }

    [Fact]
    public void The_exported_icon_files_hold_the_painted_icon_at_every_size()
    {
        // The folder is only named here, so the export itself has to create it.
        var folder = Path.Combine(Path.GetTempPath(), "throttle-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            IconExport.Write(folder);

            var png = File.ReadAllBytes(Path.Combine(folder, IconExport.PngName));
            var pixels = Decode(png, out var width, out _);
            Assert.Equal(IconExport.PngSize, width);
            Assert.Equal(AppIcon.Paint(IconExport.PngSize).Rgba, pixels);
            // See-through in the rounded corner, solid in the middle.
            Assert.Equal(0, pixels[3]);
            // Row width/2, column width/2, four bytes a pixel, and +3 for alpha.
            Assert.Equal(255, pixels[((width / 2 * width) + (width / 2)) * 4 + 3]);

            var ico = File.ReadAllBytes(Path.Combine(folder, IconExport.IcoName));
            // An ICO starts with three little-endian 16-bit values: zero, the type (1 for icons)
            // and the number of entries.
            Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
            var icoSizes = new List<int>();
            for (var i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)); i++)
            {
                // Entries of 16 bytes follow the 6-byte header, so the second starts at byte 22.
                var entry = ico.AsSpan(6 + (16 * i));
                // The width is a single byte, which cannot hold 256; the format writes that size
                // as 0.
                var size = entry[0] == 0 ? 256 : entry[0];
                var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
                // The offset counts from the start of the file, not from the entry.
                var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
                Decode(ico.AsSpan(offset, length).ToArray(), out var entryWidth, out var entryHeight);
                Assert.Equal((size, size), (entryWidth, entryHeight));
                icoSizes.Add(size);
            }

            Assert.Contains(16, icoSizes);
            Assert.Contains(256, icoSizes);

            var icns = File.ReadAllBytes(Path.Combine(folder, IconExport.IcnsName));
            Assert.Equal("icns"u8.ToArray(), icns[..4]);
            // ICNS numbers are big-endian, and the total length includes the 8-byte header.
            Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var types = new Dictionary<string, int>();
            for (var at = 8; at < icns.Length;)
            {
                var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
                var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
                // A block's length includes its own 8 bytes of type and length. A block of 108 at
                // byte 8 holds 100 bytes of PNG from byte 16, and the next starts at 116.
                Decode(icns.AsSpan(at + 8, length - 8).ToArray(), out var entryWidth, out _);
                types[type] = entryWidth;
                at += length;
            }

            Assert.Equal((128, 256, 512), (types["ic07"], types["ic08"], types["ic09"]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The picture's RGBA as raylib's own PNG reader decodes it.</summary>
    private static unsafe byte[] Decode(byte[] png, out int width, out int height)
    {
        // Raylib reports undecodable data as an empty image instead of throwing, hence the width
        // check.
        var image = Raylib.LoadImageFromMemory(".png", png);
        Assert.True(image.Width > 0, "raylib could not read the PNG");
        try
        {
            width = image.Width;
            height = image.Height;
            // The colours are a separate native array in RGBA order, whatever the image's own
            // format. They are copied into managed memory before being released.
            var colors = Raylib.LoadImageColors(image);
            var rgba = new byte[width * height * 4];
            for (var i = 0; i < width * height; i++)
            {
                (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (colors[i].R, colors[i].G, colors[i].B, colors[i].A);
            }

            Raylib.UnloadImageColors(colors);
            return rgba;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
