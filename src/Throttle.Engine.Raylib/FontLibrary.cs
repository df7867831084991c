using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Throttle.Engine.Diagnostics;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Fonts for interface text in every language the game offers. For each script the system font
/// that covers it is found through fontconfig (<c>fc-match :lang=xx</c>, else the first font holding
/// the script's common characters) and read from memory, so a font collection serves as its first
/// font; its glyphs are rasterised on demand, only for the characters texts have used so far. A
/// script no installed font covers is drawn with raylib's built-in font after one warning.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const int DefaultSize = 48;

    private readonly Logger log;
    private readonly Func<string, string?> findFontFile;
    private readonly Dictionary<string, Entry?> byLanguage = new(StringComparer.Ordinal);

    /// <summary>
    /// The loadable bytes of each font file, read once however many languages it serves (one collection often
    /// covers Korean, Japanese and both Chinese scripts); null for a file that could not be read.
    /// </summary>
    private readonly Dictionary<string, byte[]?> dataByFile = new(StringComparer.Ordinal);
    private readonly int size;

    public FontLibrary(Logger log, int size = DefaultSize, Func<string, string?>? findFontFile = null)
    {
        this.log = log;
        this.size = size;
        this.findFontFile = findFontFile ?? FindWithFontconfig;
    }

    /// <summary>Pixel size glyphs are rasterised at; draw larger or smaller by scaling.</summary>
    public int Size => size;

    /// <summary>A font that has glyphs for every character of the text (loading the missing ones now).</summary>
    public Font For(string text, string? languageHint = null)
    {
        var language = ScriptLanguage.ForText(text, languageHint);
        var entry = EntryFor(language);
        if (entry == null || entry.Unusable)
        {
            return Raylib_cs.Raylib.GetFontDefault();
        }

        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            added |= entry.Codepoints.Add(rune.Value);
        }

        if (added || entry.Font.Texture.Id == 0)
        {
            Reload(entry);
        }

        return entry.Font.Texture.Id != 0 ? entry.Font : Raylib_cs.Raylib.GetFontDefault();
    }

    /// <summary>
    /// The font file fontconfig offers for a language, or null when none covers it. fontconfig names a
    /// language only for a font that holds its whole orthography, so a font that draws every character the
    /// game shows in that script but misses rarer ones (a fallback font with simplified Chinese, say) is not
    /// named; then the first font, in path order, that holds the script's sample characters is taken.
    /// </summary>
    public static string? FindWithFontconfig(string language)
    {
        if (!ScriptLanguage.Known.Contains(language))
        {
            return null;
        }

        var named = RunFontconfig("fc-match", "-f", "%{file}\n%{lang}", ":lang=" + language);
        if (named != null && CoveringFile(named, language) is { } file)
        {
            return file;
        }

        var holding = RunFontconfig("fc-list", "-f", "%{file}\n", ":charset=" + ScriptLanguage.SampleCharset(language));
        return holding != null ? FirstFontFile(holding) : null;
    }

    /// <summary>The first existing font file, in ordinal path order, of fc-list's one-file-a-line answer.</summary>
    public static string? FirstFontFile(string fcListOutput)
    {
        string? first = null;
        foreach (var line in fcListOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if ((first == null || string.CompareOrdinal(line, first) < 0) && File.Exists(line))
            {
                first = line;
            }
        }

        return first;
    }

    /// <summary>
    /// Reads fc-match's "file, newline, languages" answer. fc-match always names its best match,
    /// even one without the script, so the file only counts when its languages list the one asked.
    /// </summary>
    public static string? CoveringFile(string fcMatchOutput, string language)
    {
        var lines = fcMatchOutput.Split('\n', 2);
        if (lines.Length < 2 || lines[0].Length == 0 || !File.Exists(lines[0]))
        {
            return null;
        }

        foreach (var lang in lines[1].Trim().Split('|'))
        {
            if (string.Equals(lang, language, StringComparison.OrdinalIgnoreCase))
            {
                return lines[0];
            }
        }

        return null;
    }

    /// <summary>
    /// Combining marks (Thai vowels and tone marks above and below, Vietnamese accents in decomposed text) take no
    /// room of their own: their outline hangs back over the letter before them. raylib steps a glyph without an
    /// advance by its picture's width, which would push each mark beside its letter; one pixel keeps it in place.
    /// </summary>
    private static unsafe void KeepMarksOnTheirLetter(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.AdvanceX == 0 && Rune.IsValid(glyph.Value)
                && Rune.GetUnicodeCategory(new Rune(glyph.Value)) is System.Globalization.UnicodeCategory.NonSpacingMark)
            {
                glyph.AdvanceX = 1;
            }
        }
    }

    /// <summary>Standard output of a fontconfig tool, or null when it cannot be run or fails.</summary>
    private static string? RunFontconfig(string tool, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            return process.WaitForExit(5000) && process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var entry in byLanguage.Values)
        {
            if (entry != null && entry.Font.Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadFont(entry.Font);
            }
        }

        byLanguage.Clear();
        dataByFile.Clear();
    }

    private Entry? EntryFor(string language)
    {
        if (byLanguage.TryGetValue(language, out var entry))
        {
            return entry;
        }

        var file = findFontFile(language);
        if (file == null)
        {
            log.Warning($"No installed font covers the '{language}' script; its text is drawn with the built-in font. See README, \"Desktop window\".");
            byLanguage[language] = null;
            return null;
        }

        entry = new Entry(file);
        for (var c = 32; c < 127; c++)
        {
            entry.Codepoints.Add(c);
        }

        byLanguage[language] = entry;
        return entry;
    }

    private void Reload(Entry entry)
    {
        var codepoints = new int[entry.Codepoints.Count];
        entry.Codepoints.CopyTo(codepoints);
        // A collection is rewritten in place into its first font on the first read; every language of the file
        // loads that same first font, so the rewritten bytes serve them all.
        if (!dataByFile.TryGetValue(entry.File, out var data))
        {
            data = FontFileData.Read(entry.File);
            dataByFile[entry.File] = data;
        }

        if (data == null)
        {
            log.Warning($"The font '{entry.File}' could not be read; using the built-in font.");
            entry.Unusable = true;
            return;
        }

        // From memory, so that a font collection's first font loads as well (raylib reads a collection file as nothing).
        var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            log.Warning($"The font '{entry.File}' could not be loaded; using the built-in font.");
            entry.Unusable = true;
            return;
        }

        KeepMarksOnTheirLetter(font);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (entry.Font.Texture.Id != 0)
        {
            // Text queued with the old atlas must reach the GPU before the atlas goes.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(entry.Font);
        }

        entry.Font = font;
    }

    private sealed class Entry(string file)
    {
        public string File { get; } = file;

        public HashSet<int> Codepoints { get; } = new();

        public Font Font { get; set; }

        /// <summary>Set when the file could not be read or loaded: its script draws with the built-in font from then on.</summary>
        public bool Unusable { get; set; }
    }
}
