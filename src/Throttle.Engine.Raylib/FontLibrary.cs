using System.Diagnostics;
using Raylib_cs;
using Throttle.Engine.Diagnostics;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Fonts for interface text in every language the game offers. For each script the system font
/// that covers it is found through fontconfig (<c>fc-match :lang=xx</c>); its glyphs are rasterised
/// on demand, only for the characters texts have used so far. A script no installed font covers
/// is drawn with raylib's built-in font after one warning.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const int DefaultSize = 48;

    private readonly Logger log;
    private readonly Func<string, string?> findFontFile;
    private readonly Dictionary<string, Entry?> byLanguage = new(StringComparer.Ordinal);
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
        if (entry == null)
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

    /// <summary>The font file fontconfig offers for a language, or null when none covers it.</summary>
    public static string? FindWithFontconfig(string language)
    {
        if (!ScriptLanguage.Known.Contains(language))
        {
            return null;
        }

        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{lang}");
            start.ArgumentList.Add(":lang=" + language);
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
            {
                return null;
            }

            return CoveringFile(output, language);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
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
        var font = Raylib_cs.Raylib.LoadFontEx(entry.File, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            log.Warning($"The font '{entry.File}' could not be loaded; using the built-in font.");
            return;
        }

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
    }
}
