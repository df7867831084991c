/*
 * Turns marked-up text into styled runs for drawing. One left-to-right scan in Parse collects
 * plain characters in a buffer and keeps the open tags on a small stack held in three parallel
 * spans. When TryTag understands a tag, Flush first turns the buffered characters into a run
 * styled by the tags open so far, and then the stack changes. What TryTag rejects stays in the
 * buffer as ordinary characters, so bad markup is shown and raises no error. TryParseColor serves
 * the colour tag and can also be called alone.
 */
using System.Globalization;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>A stretch of text drawn in one style; null colour or size means the text's own.</summary>
public readonly record struct TextRun(string Text, ColorF? Color, float? Size, bool Bold, bool Italic);

/// <summary>
/// The simple rich-text markup of texts: <c>&lt;color=#RRGGBB&gt;</c> (also #RGB, #RRGGBBAA and colour names),
/// <c>&lt;size=N&gt;</c>, <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c>, each closed by its end tag; tags nest. A tag that is
/// not understood, has a bad value, or closes nothing open is shown as plain text.
/// </summary>
public static class TextMarkup
{
    /// <summary>
    /// Bounds the stack memory Parse takes. With 32 tags already open, a further opening tag is
    /// kept as plain text.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>Splits text into styled runs (cleared first). Empty runs are left out.</summary>
    public static void Parse(string text, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();

        // Entry n of the three spans describes the n-th open tag, outermost first. Kinds are 1 for
        // colour, 2 for size, 3 for bold and 4 for italic; the colour and size slots have meaning
        // for their own kind alone.
        Span<byte> kinds = stackalloc byte[MaxDepth];
        Span<ColorF> colors = stackalloc ColorF[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        var depth = 0;
        var pending = new System.Text.StringBuilder();

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // Without a later '>' this gives -1 and the '<' falls through to plain text.
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (TryTag(tag, out var kind, out var closing, out var color, out var size))
                    {
                        if (!closing && depth < MaxDepth)
                        {
                            // The text gathered so far belongs to the style before this tag, so it
                            // must be flushed before the stack grows.
                            Flush(runs, pending, kinds[..depth], colors, sizes);
                            kinds[depth] = kind;
                            colors[depth] = color;
                            sizes[depth] = size;
                            depth++;
                            i = end + 1;
                            continue;
                        }

                        if (closing)
                        {
                            var open = LastOpen(kinds[..depth], kind);
                            if (open >= 0)
                            {
                                // In "<b><i>x</b>y" the "</b>" finds open = 0, so x is flushed
                                // bold and italic, depth drops to 0 and y comes out plain. A later
                                // "</i>" would then find nothing open and be shown.
                                Flush(runs, pending, kinds[..depth], colors, sizes);

                                // Closing an outer tag also closes what was opened inside it.
                                depth = open;
                                i = end + 1;
                                continue;
                            }
                        }
                    }
                }
            }

            // Just the one character is taken, even after a rejected tag, so a real tag inside it
            // is still found: in "<x <b>" the scan shows "<x " and then opens bold.
            pending.Append(text[i]);
            i++;
        }

        // Text after the last tag is still pending here, and tags left open at the end still style
        // it.
        Flush(runs, pending, kinds[..depth], colors, sizes);
    }

    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>The text with every understood tag removed.</summary>
    public static string StripTags(string text)
    {
        var runs = Parse(text);
        // Tags that Parse rejects are part of the runs' text, so they survive stripping.
        return string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>#RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out ColorF color)
    {
        // Callers get white in the out value whenever parsing fails.
        color = ColorF.White;
        // Spaces go first and then quotes, so a value written as "red" with its quotes is
        // accepted.
        value = value.Trim().Trim('"');
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // Fails on an empty string after '#', on a non-hex digit and on a number too large for
            // 32 bits.
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            {
                return false;
            }

            switch (hex.Length)
            {
                case 3:
                case 4:
                    {
                        // Each digit is divided by 15 so that F becomes 1: #F80 gives red 15/15,
                        // green 8/15 and blue 0. Three digits carry no alpha, which is then F,
                        // fully opaque.
                        var four = hex.Length == 4;
                        var r = four ? (bits >> 12) & 0xF : (bits >> 8) & 0xF;
                        var g = four ? (bits >> 8) & 0xF : (bits >> 4) & 0xF;
                        var b = four ? (bits >> 4) & 0xF : bits & 0xF;
                        var a = four ? bits & 0xF : 0xF;
                        color = new ColorF(r / 15f, g / 15f, b / 15f, a / 15f);
                        return true;
                    }

                case 6:
                    color = new ColorF(((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f, 1f);
                    return true;
                case 8:
                    color = new ColorF(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
                    return true;
                default:
                    return false;
            }
        }

        // Names match in any letter case, unlike the tag names in TryTag. An unknown name gives
        // null and so a failed parse.
        ColorF? named = value.ToString().ToLowerInvariant() switch
        {
            "white" => ColorF.White,
            "black" => ColorF.Black,
            "red" => ColorF.Red,
            "green" => new ColorF(0f, 128f / 255f, 0f),
            "lime" => ColorF.Green,
            "blue" => ColorF.Blue,
            "yellow" => ColorF.Yellow,
            "grey" or "gray" => ColorF.Gray,
            "cyan" or "aqua" => new ColorF(0f, 1f, 1f),
            "magenta" or "fuchsia" => new ColorF(1f, 0f, 1f),
            "orange" => new ColorF(1f, 165f / 255f, 0f),
            "purple" => new ColorF(128f / 255f, 0f, 128f / 255f),
            "brown" => new ColorF(165f / 255f, 42f / 255f, 42f / 255f),
            "clear" => ColorF.Clear,
            _ => null,
        };
        if (named is { } c)
        {
            color = c;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Reads what stands between '&lt;' and '&gt;'. The out values count only when the result is
    /// true, since a known tag with a bad value leaves its kind set but returns false.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, out byte kind, out bool closing, out ColorF color, out float size)
    {
        kind = 0;
        color = ColorF.White;
        size = 0f;
        closing = tag.Length > 0 && tag[0] == '/';
        if (closing)
        {
            tag = tag[1..];
            kind = tag switch
            {
                "color" => 1,
                "size" => 2,
                "b" => 3,
                "i" => 4,
                _ => 0,
            };
            return kind != 0;
        }

        if (tag is "b")
        {
            kind = 3;
            return true;
        }

        if (tag is "i")
        {
            kind = 4;
            return true;
        }

        var eq = tag.IndexOf('=');
        // Rejects a tag without '=' and one with nothing before it, such as "=5".
        if (eq <= 0)
        {
            return false;
        }

        var name = tag[..eq];
        var value = tag[(eq + 1)..];
        if (name is "color")
        {
            kind = 1;
            return TryParseColor(value, out color);
        }

        if (name is "size")
        {
            kind = 2;
            // The invariant culture makes "1.5" read the same under any system language. Zero,
            // negative, NaN and infinite sizes are refused, and the tag then shows as text.
            return float.TryParse(value.Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0f && float.IsFinite(size);
        }

        return false;
    }

    /// <summary>
    /// Searches from the innermost tag outwards, so an end tag closes the nearest open tag of its
    /// kind; -1 means none is open.
    /// </summary>
    private static int LastOpen(ReadOnlySpan<byte> kinds, byte kind)
    {
        for (var i = kinds.Length - 1; i >= 0; i--)
        {
            if (kinds[i] == kind)
            {
                return i;
            }
        }

        return -1;
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder pending, ReadOnlySpan<byte> kinds, ReadOnlySpan<ColorF> colors, ReadOnlySpan<float> sizes)
    {
        // Neighbouring tags leave nothing between them, and this keeps empty runs out of the list.
        if (pending.Length == 0)
        {
            return;
        }

        ColorF? color = null;
        float? size = null;
        var bold = false;
        var italic = false;
        // Runs from outermost to innermost, so an inner colour or size overwrites an outer one,
        // while bold and italic add up.
        for (var i = 0; i < kinds.Length; i++)
        {
            switch (kinds[i])
            {
                case 1:
                    color = colors[i];
                    break;
                case 2:
                    size = sizes[i];
                    break;
                case 3:
                    bold = true;
                    break;
                case 4:
                    italic = true;
                    break;
            }
        }

        runs.Add(new TextRun(pending.ToString(), color, size, bold, italic));
        pending.Clear();
    }
}
