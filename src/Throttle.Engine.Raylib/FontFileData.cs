using System.Buffers.Binary;

namespace Throttle.Engine.Raylib;

/// <summary>
/// The bytes of a font file in a form raylib's loader reads: TrueType and OpenType files as they are, and from a
/// font collection (.ttc, as many CJK packages ship) its first font. The loader only reads a font whose table
/// directory starts the data, and a collection's table offsets count from the start of the file, so moving the
/// first font's directory to the front makes the whole file read as that font.
/// </summary>
public static class FontFileData
{
    private const int TableRecordSize = 16;
    private const int DirectoryHeaderSize = 12;

    /// <summary>The loadable bytes of the font file, or null when it cannot be read or is a collection in an unexpected shape.</summary>
    public static byte[]? Read(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return FromBytes(data);
    }

    /// <summary>The bytes as a single font: unchanged unless they hold a collection, whose first font is brought to the front in place.</summary>
    public static byte[]? FromBytes(byte[] data)
    {
        if (data.Length < DirectoryHeaderSize || !IsCollection(data))
        {
            return data.Length >= DirectoryHeaderSize ? data : null;
        }

        var fontCount = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (fontCount == 0 || data.Length < DirectoryHeaderSize + 4)
        {
            return null;
        }

        var directory = (long)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (directory + DirectoryHeaderSize > data.Length)
        {
            return null;
        }

        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)directory + 4));
        var directorySize = DirectoryHeaderSize + (tableCount * TableRecordSize);
        if (tableCount == 0 || directory + directorySize > data.Length)
        {
            return null;
        }

        // The directory moved to the front must not cover any table's data.
        for (var i = 0; i < tableCount; i++)
        {
            var record = (int)directory + DirectoryHeaderSize + (i * TableRecordSize);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12));
            if (offset < directorySize || offset + (long)length > data.Length)
            {
                return null;
            }
        }

        Buffer.BlockCopy(data, (int)directory, data, 0, directorySize);
        return data;
    }

    private static bool IsCollection(byte[] data) => data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';
}
