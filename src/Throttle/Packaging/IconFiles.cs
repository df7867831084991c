using System.Buffers.Binary;
using System.IO.Compression;
using Throttle.Engine.Assets;

namespace Throttle.Packaging;

/// <summary>
/// Writes pictures as the icon files the systems read: PNG (Linux menus, and inside the others), ICO (Windows,
/// PNG-compressed entries) and ICNS (macOS, PNG entries).
/// </summary>
public static class IconFiles
{
    /// <summary>An 8-bit RGBA PNG of <paramref name="rgba"/> (rows from the top, 4 bytes a pixel), packed as small as zlib can.</summary>
    public static byte[] Png(int width, int height, byte[] rgba) => PngFile.Encode(width, height, rgba, CompressionLevel.SmallestSize);

    /// <summary>A Windows icon holding each PNG as one entry; <paramref name="entries"/> are square, 1 to 256 pixels.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> entries)
    {
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output); // little-endian, as the format is
        writer.Write((ushort)0);
        writer.Write((ushort)1); // an icon, not a cursor
        writer.Write((ushort)entries.Count);
        var offset = 6 + (16 * entries.Count);
        foreach (var (size, png) in entries)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 256);
            writer.Write((byte)(size % 256)); // 0 stands for 256
            writer.Write((byte)(size % 256));
            writer.Write((byte)0); // no palette
            writer.Write((byte)0);
            writer.Write((ushort)1); // planes
            writer.Write((ushort)32); // bits per pixel
            writer.Write(png.Length);
            writer.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in entries)
        {
            writer.Write(png);
        }

        writer.Flush();
        return output.ToArray();
    }

    /// <summary>A macOS icon file of PNG entries, each under its four-letter type ("ic07" is 128 pixels, "ic08" 256, "ic09" 512...).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var output = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        WriteType(output, "icns");
        BinaryPrimitives.WriteInt32BigEndian(word, total);
        output.Write(word);
        foreach (var (type, png) in entries)
        {
            WriteType(output, type);
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            output.Write(word);
            output.Write(png);
        }

        return output.ToArray();
    }

    private static void WriteType(Stream output, string type)
    {
        if (type.Length != 4 || type.Any(c => c > 0x7E || c < 0x20))
        {
            throw new ArgumentException($"A chunk type has four printable ASCII letters, not '{type}'.", nameof(type));
        }

        foreach (var c in type)
        {
            output.WriteByte((byte)c);
        }
    }
}
