/*
 * Builds each frame's text in a reusable character buffer from the eased progress that the base
 * tween passes in. Startup runs once after the delay and must precede Apply, since it reads the
 * starting text and sizes the buffer. Apply composes the frame, and Show passes it to the setter
 * and remembers it for the next comparison.
 */
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

/// <summary>
/// Writes the end text from left to right over the duration. The part not yet written shows the
/// rest of the starting text, or random characters when scrambling; the last frame shows exactly
/// the end text. The setter is called only when the shown text changes.
/// </summary>
internal sealed class TextTween : Tween
{
    /// <summary>
    /// Uppercase must stay first, 26 of each case, because the constructor slices at index 26.
    /// </summary>
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    private readonly Func<string> getter;
    private readonly Action<string> setter;
    private readonly string end;
    private readonly string scrambleChars;
    private readonly RandomSource random;
    private char[] buffer = [];
    private string start = string.Empty;
    private string? shown;

    public TextTween(
        Func<string> getter,
        Action<string> setter,
        string end,
        float duration,
        ScrambleMode scramble,
        string? customChars,
        RandomSource random)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.end = end ?? string.Empty;
        this.random = random;
        // An empty set is what tells Apply not to scramble, so empty custom characters are
        // rejected.
        scrambleChars = scramble switch
        {
            ScrambleMode.None => string.Empty,
            ScrambleMode.All => Letters + Digits,
            ScrambleMode.Uppercase => Letters[..26],
            ScrambleMode.Lowercase => Letters[26..],
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(customChars)
                ? throw new ArgumentException("Custom scrambling needs characters to scramble with.", nameof(customChars))
                : customChars,
            _ => throw new ArgumentOutOfRangeException(nameof(scramble), scramble, "Unknown scramble mode."),
        };
    }

    private protected override void Startup()
    {
        start = getter() ?? string.Empty;
        // Sized for the longer text, as the unwritten tail of either may fill it.
        buffer = new char[Math.Max(start.Length, end.Length)];
    }

    private protected override void Apply(float eased, int increments)
    {
        if (eased >= 1f)
        {
            Show(end);
            return;
        }

        // Rounds down: "Hello" at 0.5 gives 2, so "He". Negative progress clamps to 0.
        var written = Math.Clamp((int)(eased * end.Length), 0, end.Length);
        end.CopyTo(0, buffer, 0, written);
        int length;
        if (scrambleChars.Length > 0)
        {
            length = end.Length;
            for (var i = written; i < length; i++)
            {
                buffer[i] = scrambleChars[random.Range(0, scrambleChars.Length)];
            }
        }
        else
        {
            // A longer start keeps its surplus until the end: "abcdef" to "xyz" at 0.5 shows
            // "xbcdef".
            length = Math.Max(written, start.Length);
            if (length > written)
            {
                start.CopyTo(written, buffer, written, length - written);
            }
        }

        var text = buffer.AsSpan(0, length);
        // Comparing the span avoids allocating a string for an unchanged frame. Null would compare
        // equal to empty text, hence the separate test.
        if (shown == null || !text.SequenceEqual(shown))
        {
            Show(new string(text));
        }
    }

    private void Show(string text)
    {
        // Needed for the end text, which arrives here without a prior comparison.
        if (shown == text)
        {
            return;
        }

        shown = text;
        setter(text);
    }
}
