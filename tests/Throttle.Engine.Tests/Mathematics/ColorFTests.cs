/*
 * Pins the behaviour of ColorF: parsing and writing HTML colour text, converting to and from
 * bytes, blending, per-channel operators and the HSV conversions. Expected bytes are compared
 * exactly, while results of float arithmetic go through AssertNear or an explicit tolerance. The
 * round-trip tests feed one conversion into its inverse, so a change to either side shows up
 * there.
 */
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Mathematics;

public class ColorFTests
{
    /// <summary>
    /// Short forms double each digit, so #abc means AA BB CC and #1234 means 11 22 33 44. Without
    /// alpha digits the colour is opaque. Names ignore case, and green is 128 rather than 255.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    [InlineData("#1234", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#ff8800", 255, 136, 0, 255)]
    [InlineData("#FF880080", 255, 136, 0, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("RED", 255, 0, 0, 255)]
    [InlineData("Green", 0, 128, 0, 255)]
    [InlineData("blue", 0, 0, 255, 255)]
    [InlineData("white", 255, 255, 255, 255)]
    [InlineData("black", 0, 0, 0, 255)]
    [InlineData("yellow", 255, 255, 0, 255)]
    [InlineData("cyan", 0, 255, 255, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("GRAY", 128, 128, 128, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("clear", 0, 0, 0, 0)]
    public void TryParseHtml_reads_hex_forms_and_names(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorF.TryParseHtml(text, out ColorF color));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), color.ToBytes());
    }

    /// <summary>
    /// Only 3, 4, 6 or 8 hex digits after a single # are accepted. A sign, surrounding spaces, a
    /// missing # or an unknown name makes the whole text fail.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GG0000")]
    [InlineData("#+F0000")]
    [InlineData("FF0000")]
    [InlineData("rouge")]
    [InlineData(" red")]
    [InlineData("#FF0000 ")]
    [InlineData("##F00")]
    public void TryParseHtml_rejects_bad_text_with_clear(string? text)
    {
        Assert.False(ColorF.TryParseHtml(text, out ColorF color));
        // The out value must be Clear on failure too, so a caller that ignores the result gets a
        // transparent colour.
        Assert.Equal(ColorF.Clear, color);
    }

    [Fact]
    public void Bytes_round_trip_for_every_value()
    {
        // The counter is an int because a byte would wrap from 255 to 0 and the loop would not
        // end.
        for (int value = 0; value <= 255; value++)
        {
            var b = (byte)value;
            Assert.Equal((b, b, b, b), ColorF.FromBytes(b, b, b, b).ToBytes());
        }
        // Alpha defaults to opaque when it is left out.
        Assert.Equal(1f, ColorF.FromBytes(0, 0, 0).A);
    }

    [Fact]
    public void ToHtml_clamps_and_round_trips_through_TryParseHtml()
    {
        Assert.Equal("#01020304", ColorF.FromBytes(1, 2, 3, 4).ToHtml());
        // 0.5 * 255 = 127.5 rounds to even: 128.
        Assert.Equal("#FF0080FF", new ColorF(2f, -1f, 0.5f).ToHtml());

        // Exact equality works here because the channels start as whole bytes, which survive the
        // trip through two hex digits each.
        ColorF original = ColorF.FromBytes(12, 200, 77, 140);
        Assert.True(ColorF.TryParseHtml(original.ToHtml(), out ColorF parsed));
        Assert.Equal(original, parsed);
    }

    [Fact]
    public void Lerp_clamps_and_operators_work_per_channel()
    {
        var a = new ColorF(0f, 0.2f, 1f, 1f);
        var b = new ColorF(1f, 0.6f, 0f, 0f);

        AssertNear(new ColorF(0.5f, 0.4f, 0.5f, 0.5f), ColorF.Lerp(a, b, 0.5f));
        // A t of 3 or -3 is clamped, and the end must then be returned exactly, without rounding
        // error.
        Assert.Equal(b, ColorF.Lerp(a, b, 3f));
        Assert.Equal(a, ColorF.Lerp(a, b, -3f));
        // Unclamped results may leave 0 to 1: green is 0.2 + 0.4 * 2 = 1, and blue is 1 - 1 * 2 =
        // -1.
        AssertNear(new ColorF(2f, 1f, -1f, -1f), ColorF.LerpUnclamped(a, b, 2f));

        // Alpha takes part in the operators like the other channels, here 1 * 0 = 0.
        AssertNear(new ColorF(0f, 0.12f, 0f, 0f), a * b);
        AssertNear(new ColorF(0f, 0.4f, 2f, 2f), a * 2f);
        Assert.Equal(a * 2f, 2f * a);
        AssertNear(new ColorF(1f, 0.8f, 1f, 1f), a + b);
        AssertNear(new ColorF(-1f, -0.4f, 1f, 1f), a - b);
        Assert.Equal(new ColorF(0f, 0.2f, 1f, 0.25f), a.WithAlpha(0.25f));
        Assert.True(a != b);
        // The three-argument constructor sets alpha to 1, so both colours are equal and must hash
        // alike.
        Assert.Equal(a.GetHashCode(), new ColorF(0f, 0.2f, 1f).GetHashCode());
    }

    /// <summary>
    /// Hue wraps by whole turns: 1 is red again and -1/6 is the same as 5/6, magenta. 0.99999994 is
    /// the largest float below 1 and must still land on red. In the last row the lowest channel is
    /// 0.8 * (1 - 0.5) = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0.99999994f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(-1f / 6f, 1f, 1f, 1f, 0f, 1f)]
    [InlineData(0.4f, 0f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.8f, 0.4f, 0.8f, 0.8f)]
    public void FromHsv_takes_hue_in_turns(float h, float s, float v, float r, float g, float b)
    {
        ColorF color = ColorF.FromHsv(h, s, v);

        Assert.Equal(r, color.R, 1e-4f);
        Assert.Equal(g, color.G, 1e-4f);
        Assert.Equal(b, color.B, 1e-4f);
        Assert.Equal(1f, color.A);
    }

    /// <summary>
    /// The second row has red highest and blue above green, which gives a raw hue of -0.5 / 6 that
    /// must wrap to about 0.917. The last row is a grey, where hue has no meaning but the round
    /// trip must still hold.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.9f, 0.3f)]
    [InlineData(0.9f, 0.1f, 0.5f)]
    [InlineData(0.2f, 0.2f, 0.8f)]
    [InlineData(0.7f, 0.7f, 0.7f)]
    public void ToHsv_inverts_FromHsv(float r, float g, float b)
    {
        var color = new ColorF(r, g, b);

        (float h, float s, float v) = color.ToHsv();
        ColorF back = ColorF.FromHsv(h, s, v);

        Assert.InRange(h, 0f, 0.9999999f);
        Assert.Equal(r, back.R, 1e-5f);
        Assert.Equal(g, back.G, 1e-5f);
        Assert.Equal(b, back.B, 1e-5f);
    }

    [Fact]
    public void ToString_is_culture_independent()
    {
        // A culture-bound format would print 0,500 where the comma is the decimal separator.
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new ColorF(1f, 0.5f, 0f).ToString());
    }

    /// <summary>
    /// Compares each channel separately, because products such as 0.2 * 0.6 are not exact in
    /// floats.
    /// </summary>
    private static void AssertNear(ColorF expected, ColorF actual)
    {
        Assert.Equal(expected.R, actual.R, 1e-6f);
        Assert.Equal(expected.G, actual.G, 1e-6f);
        Assert.Equal(expected.B, actual.B, 1e-6f);
        Assert.Equal(expected.A, actual.A, 1e-6f);
    }
}
