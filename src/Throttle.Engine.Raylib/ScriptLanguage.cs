namespace Throttle.Engine.Raylib;

/// <summary>
/// Which fontconfig language a character needs a font for. Latin text in the languages the game
/// offers (English, Portuguese, Spanish, Indonesian, German, Turkish) and Vietnamese share one
/// Latin font; the others get a font that covers their script.
/// </summary>
public static class ScriptLanguage
{
    public const string Latin = "en";

    /// <summary>
    /// Characters a font must hold to draw a script's texts: the language's own name and common words of the
    /// interface in it. Used when fontconfig names no font for the language as a whole.
    /// </summary>
    private static readonly Dictionary<string, string> Samples = new(StringComparer.Ordinal)
    {
        ["en"] = "AaZz09",
        ["vi"] = "Tiếng Việt ạảấầẩẫậ",
        ["ko"] = "한국어설정사운드진동",
        ["ja"] = "日本語設定サウンドはい",
        ["zh-cn"] = "简体中文设置声音语言",
        ["zh-tw"] = "中文設定聲音語言",
        ["th"] = "ไทยภาษาเสียง",
        ["ru"] = "РусскийЯзык",
    };

    /// <summary>The fontconfig languages fonts are looked up for, those with sample characters; nothing else reaches fc-match.</summary>
    public static readonly IReadOnlySet<string> Known = new HashSet<string>(Samples.Keys, StringComparer.Ordinal);

    /// <summary>The sample characters of a known language as a fontconfig charset (hexadecimal code points, space-separated).</summary>
    public static string SampleCharset(string language)
    {
        var codes = new SortedSet<int>();
        foreach (var rune in Samples[language].EnumerateRunes())
        {
            if (rune.Value != ' ')
            {
                codes.Add(rune.Value);
            }
        }

        var hex = new List<string>(codes.Count);
        foreach (var code in codes)
        {
            hex.Add(code.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        }

        return string.Join(' ', hex);
    }

    /// <summary>
    /// The language whose font draws this character; <paramref name="hint"/> (the interface
    /// language) decides which Han font draws Chinese characters and kanji.
    /// </summary>
    public static string ForCodepoint(int codepoint, string? hint = null)
    {
        if (codepoint is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F)
        {
            return "ko";
        }

        if (codepoint is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF)
        {
            return "ja";
        }

        if (codepoint is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF)
        {
            return hint is "ja" or "zh-tw" or "ko" ? hint : "zh-cn";
        }

        if (codepoint is >= 0x0E00 and <= 0x0E7F)
        {
            return "th";
        }

        if (codepoint is >= 0x0400 and <= 0x052F)
        {
            return "ru";
        }

        if (codepoint is >= 0x1EA0 and <= 0x1EFF)
        {
            return "vi";
        }

        return Latin;
    }

    /// <summary>The one language a whole text is drawn in: its first character outside Latin decides.</summary>
    public static string ForText(string text, string? hint = null)
    {
        var vietnamese = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var lang = ForCodepoint(rune.Value, hint);
            if (lang == "vi")
            {
                vietnamese = true;
            }
            else if (lang != Latin)
            {
                return lang;
            }
        }

        return vietnamese || hint == "vi" ? "vi" : Latin;
    }
}
