/*
 * Checks how a font is chosen for a text and made loadable. ScriptLanguage picks a language from
 * the characters and an optional hint, FontLibrary accepts or rejects fontconfig's textual
 * answers, and FontFileData turns a font collection into a single font. The tests use hand-written
 * answers, empty temporary files and a 64-byte collection, so apart from the refused language
 * lookups they need no installed fonts.
 */
using System.Buffers.Binary;
using Throttle.Engine.Raylib;

namespace Throttle.Desktop.Tests;

public sealed class FontLookupTests
{
    /// <summary>
    /// The hint settles what the characters leave open: the same two Han characters give zh-tw or
    /// ja. Kana, Hangul, Thai and Cyrillic decide without one, even when mixed with Latin letters
    /// and digits.
    /// </summary>
    [Theory]
    [InlineData("Play", null, "en")]
    [InlineData("Größe ğüşıİ ñ ção", null, "en")]
    [InlineData("Tiếp tục", null, "vi")]
    [InlineData("Tiep tuc", "vi", "vi")]
    [InlineData("Играть", null, "ru")]
    [InlineData("계속", null, "ko")]
    [InlineData("つづける", null, "ja")]
    [InlineData("开始 1", null, "zh-cn")]
    [InlineData("開始", "zh-tw", "zh-tw")]
    [InlineData("開始", "ja", "ja")]
    [InlineData("เล่น", null, "th")]
    [InlineData("Level 3: Москва", null, "ru")]
    public void A_text_is_drawn_with_the_font_of_its_script(string text, string? hint, string expected)
    {
        Assert.Equal(expected, ScriptLanguage.ForText(text, hint));
        Assert.Contains(expected, ScriptLanguage.Known);
    }

    [Fact]
    public void A_fontconfig_answer_counts_only_when_it_covers_the_language()
    {
        // The answer is a path, a newline and languages split by bars. The file has to exist,
        // since a missing path is refused even when its language matches.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal(file, FontLibrary.CoveringFile($"{file}\naa|en|ko|ru", "ko"));
            Assert.Null(FontLibrary.CoveringFile($"{file}\naa|en|ru", "ko"));
            Assert.Null(FontLibrary.CoveringFile($"{file}\n", "en"));
            Assert.Null(FontLibrary.CoveringFile("/no/such/font.ttf\nen", "en"));
            Assert.Null(FontLibrary.CoveringFile("", "en"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Only_known_languages_reach_fontconfig()
    {
        // This is fontconfig pattern syntax rather than a language code, so it must find nothing.
        Assert.Null(FontLibrary.FindWithFontconfig(":file=/etc/passwd"));
        Assert.Null(FontLibrary.FindWithFontconfig("xx"));
    }

    [Fact]
    public void A_font_found_by_its_characters_is_the_first_existing_file_in_path_order()
    {
        var folder = Directory.CreateTempSubdirectory("fonts-").FullName;
        try
        {
            var b = Path.Combine(folder, "b.ttf");
            var a = Path.Combine(folder, "a.ttc");
            File.WriteAllText(b, "");
            File.WriteAllText(a, "");
            // Sorted by path, 0-gone.ttf comes first but does not exist, so a.ttc wins over b.ttf
            // although it is listed last and padded with spaces.
            Assert.Equal(a, FontLibrary.FirstFontFile($"{b}\n{Path.Combine(folder, "0-gone.ttf")}\n {a} \n"));
            Assert.Null(FontLibrary.FirstFontFile("\n"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_font_collection_reads_as_its_first_font_and_a_plain_font_as_it_is()
    {
        // One font of one table, its directory after the collection header and its data after both.
        var collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(8), 1);
        // The first font's directory starts at byte 16: a 12-byte header, then one 16-byte table
        // record from 28 to 44.
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(12), 16);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(16), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(collection.AsSpan(20), 1);
        "head"u8.CopyTo(collection.AsSpan(28));
        // In the record, the table's offset is at 36 and its length at 40. 48 + 16 = 64 ends the
        // data exactly at the array's end.
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(36), 48);
        BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(40), 16);
        collection[48] = 0x5A;

        // Parsing a clone keeps the collection unchanged for the broken variants below.
        var font = FontFileData.FromBytes((byte[])collection.Clone())!;
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        // The directory has moved from byte 16 to 0, so its record starts at 12 and the table
        // offset sits at 20. That offset stays 48 because the table data has not moved.
        Assert.Equal("head"u8.ToArray(), font[12..16]);
        Assert.Equal(48u, BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(20)));
        Assert.Equal(0x5A, font[48]);

        // A table inside the space the directory moves to, or past the end, leaves nothing to load.
        var overlapping = (byte[])collection.Clone();
        // The moved directory takes 12 + 16 = 28 bytes, so a table at 20 would be overwritten by
        // it.
        BinaryPrimitives.WriteUInt32BigEndian(overlapping.AsSpan(36), 20);
        Assert.Null(FontFileData.FromBytes(overlapping));
        // Forty bytes end inside the table record, before its length field, and short of the data
        // at 48.
        var cut = collection[..40];
        Assert.Null(FontFileData.FromBytes(cut));

        var plain = new byte[32];
        BinaryPrimitives.WriteUInt32BigEndian(plain, 0x00010000);
        // A plain font must come back as the same array, not as an equal copy.
        Assert.Same(plain, FontFileData.FromBytes(plain));
    }
}
