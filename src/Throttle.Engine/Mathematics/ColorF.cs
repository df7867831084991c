/*
 * Holds a colour as four floats and converts it to and from bytes, HTML text and
 * hue-saturation-value. Values are immutable, so each operation returns a new colour and no call
 * order matters. Text goes through bytes in both directions: parsing collects bytes and hands them
 * to FromBytes, while ToHtml formats the result of ToBytes, so a text round trip keeps only 8 bits
 * per channel. The HSV pair works directly on the floats.
 */
using System.Globalization;

namespace Throttle.Engine.Mathematics;

/// <summary>
/// An RGBA colour with float channels, nominally 0..1. Arithmetic does not clamp (a tint may
/// brighten past 1); conversions to bytes and to HTML text do.
/// </summary>
public readonly struct ColorF : IEquatable<ColorF>
{
    public readonly float R;
    public readonly float G;
    public readonly float B;
    public readonly float A;

    public ColorF(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public ColorF(float r, float g, float b, float a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static ColorF White => new(1f, 1f, 1f, 1f);
    public static ColorF Black => new(0f, 0f, 0f, 1f);
    public static ColorF Clear => new(0f, 0f, 0f, 0f);
    public static ColorF Red => new(1f, 0f, 0f, 1f);
    public static ColorF Green => new(0f, 1f, 0f, 1f);
    public static ColorF Blue => new(0f, 0f, 1f, 1f);
    public static ColorF Yellow => new(1f, 1f, 0f, 1f);
    public static ColorF Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public ColorF WithAlpha(float a) => new(R, G, B, a);

    public static ColorF Lerp(ColorF a, ColorF b, float t) => LerpUnclamped(a, b, Scalar.Clamp01(t));

    /// <summary>
    /// Alpha is blended like the colour channels, and t outside 0..1 extrapolates: black to white
    /// at t = 1.5 gives 1.5 in R, G and B.
    /// </summary>
    public static ColorF LerpUnclamped(ColorF a, ColorF b, float t) => new(
        Scalar.LerpUnclamped(a.R, b.R, t),
        Scalar.LerpUnclamped(a.G, b.G, t),
        Scalar.LerpUnclamped(a.B, b.B, t),
        Scalar.LerpUnclamped(a.A, b.A, t));

    public static ColorF operator *(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scaling includes alpha, so halving an opaque colour also makes it half transparent; follow
    /// with WithAlpha to keep the old alpha.
    /// </summary>
    public static ColorF operator *(ColorF c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static ColorF operator *(float k, ColorF c) => c * k;
    public static ColorF operator /(ColorF c, float k) => new(c.R / k, c.G / k, c.B / k, c.A / k);
    public static ColorF operator +(ColorF a, ColorF b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static ColorF operator -(ColorF a, ColorF b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(ColorF a, ColorF b) => a.Equals(b);
    public static bool operator !=(ColorF a, ColorF b) => !a.Equals(b);

    /// <summary>
    /// float.Equals, unlike the == operator on floats, treats NaN as equal to NaN, which keeps
    /// equality consistent with GetHashCode. The colour operators == and != go through here too.
    /// </summary>
    public bool Equals(ColorF other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override bool Equals(object? obj) => obj is ColorF other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);

    public static ColorF FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channels clamped to 0..1 and rounded to the nearest of 0..255.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping has to come before the cast: a channel of 1.5 becomes 255, where 382 cast to a byte
    /// would wrap to 126.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Scalar.RoundToInt(Scalar.Clamp01(channel) * 255f);

    /// <summary>"#RRGGBBAA" in upper-case hex.</summary>
    public string ToHtml()
    {
        var (r, g, b, a) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>Reads what <see cref="TryParseHtml"/> reads and throws on anything else (for colours written in code).</summary>
    public static ColorF FromHtml(string text) =>
        TryParseHtml(text, out var color) ? color : throw new FormatException($"'{text}' is not an HTML colour.");

    /// <summary>
    /// Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name (case-insensitive).
    /// Names carry their HTML meanings (green is #008000, orange #FFA500, grey #808080), because
    /// text markup writes them. Anything else, including surrounding spaces, gives false and Clear.
    /// </summary>
    public static bool TryParseHtml(string? text, out ColorF color)
    {
        // Set first so that the early return and the unknown-name case both leave Clear in the out
        // parameter.
        color = Clear;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        if (text[0] == '#')
        {
            // A lone "#" passes an empty span, which the length check in TryParseHex rejects.
            return TryParseHex(text.AsSpan(1), out color);
        }
        switch (text.ToLowerInvariant())
        {
            case "red": color = FromBytes(255, 0, 0); return true;
            case "green": color = FromBytes(0, 128, 0); return true;
            case "blue": color = FromBytes(0, 0, 255); return true;
            case "white": color = FromBytes(255, 255, 255); return true;
            case "black": color = FromBytes(0, 0, 0); return true;
            case "yellow": color = FromBytes(255, 255, 0); return true;
            case "cyan": color = FromBytes(0, 255, 255); return true;
            case "magenta": color = FromBytes(255, 0, 255); return true;
            case "grey":
            case "gray": color = FromBytes(128, 128, 128); return true;
            case "orange": color = FromBytes(255, 165, 0); return true;
            // This equals the colour left on failure, so only the returned bool tells "clear" from
            // unreadable text.
            case "clear": color = FromBytes(0, 0, 0, 0); return true;
            default: return false;
        }
    }

    private static bool TryParseHex(ReadOnlySpan<char> digits, out ColorF color)
    {
        color = Clear;
        bool shortForm = digits.Length is 3 or 4;
        if (!shortForm && digits.Length is not (6 or 8))
        {
            return false;
        }
        int width = shortForm ? 1 : 2;
        // Alpha starts at 255 because three or six digits fill only the first three channels,
        // leaving the colour opaque.
        Span<byte> channels = [0, 0, 0, 255];
        for (int i = 0; i * width < digits.Length; i++)
        {
            int value = 0;
            for (int j = 0; j < width; j++)
            {
                int digit = HexValue(digits[i * width + j]);
                if (digit < 0)
                {
                    return false;
                }
                // Builds the number from the high digit down: "A5" gives 10, then 10 * 16 + 5 =
                // 165.
                value = value * 16 + digit;
            }
            // A short-form digit stands for itself twice: #F80 is #FF8800.
            channels[i] = (byte)(shortForm ? value * 17 : value);
        }
        color = FromBytes(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Colour from hue, saturation and value, all 0..1 (hue in turns, wrapped); alpha 1.</summary>
    public static ColorF FromHsv(float h, float s, float v)
    {
        // Saturation and value are clamped while hue wraps, so a hue of 1.25 means the same as
        // 0.25.
        s = Scalar.Clamp01(s);
        v = Scalar.Clamp01(v);
        // Repeat gives [0, 1), and the largest float below 1 times 6 still rounds below 6.
        float sector = Scalar.Repeat(h, 1f) * 6f;
        int index = Scalar.FloorToInt(sector);
        float fraction = sector - index;
        // Within a sector one channel stays at v, one at the minimum p, and the third falls along
        // q or rises along t. For h = 0.25, s = 1, v = 1: sector 1.5, index 1, fraction 0.5, so q
        // = 0.5 and the result is (0.5, 1, 0).
        float p = v * (1f - s);
        float q = v * (1f - s * fraction);
        float t = v * (1f - s * (1f - fraction));
        return index switch
        {
            0 => new ColorF(v, t, p),
            1 => new ColorF(q, v, p),
            2 => new ColorF(p, v, t),
            3 => new ColorF(p, q, v),
            4 => new ColorF(t, p, v),
            _ => new ColorF(v, p, q),
        };
    }

    /// <summary>Hue (turns in [0, 1)), saturation and value of the RGB channels; alpha is ignored.</summary>
    public (float H, float S, float V) ToHsv()
    {
        float max = MathF.Max(R, MathF.Max(G, B));
        float min = MathF.Min(R, MathF.Min(G, B));
        float chroma = max - min;
        // The test avoids 0 / 0 for black, which gets saturation 0.
        float s = max > 0f ? chroma / max : 0f;
        // With equal channels hue is undefined; returning 0 here also keeps the divisions below
        // away from a zero chroma.
        if (chroma <= 0f)
        {
            return (0f, s, max);
        }
        float sector;
        // Exact comparison works because max is a copy of one of the channels. On a tie red wins
        // over green: yellow gives (1 - 0) / 1 = 1, a hue of 1/6.
        if (max == R)
        {
            sector = (G - B) / chroma;
        }
        else if (max == G)
        {
            sector = (B - R) / chroma + 2f;
        }
        else
        {
            sector = (R - G) / chroma + 4f;
        }
        // The red branch is negative when blue exceeds green, hence the wrap: magenta gives -1,
        // then -1/6, then 5/6.
        return (Scalar.Repeat(sector / 6f, 1f), s, max);
    }
}
