/*
 * Keeps the picture as floats, starting from an opaque ground, and each paint call blends over
 * what is already there, so a later shape covers an earlier one. Fill samples a caller's test for
 * each pixel, while Text stamps font dots through Block; both end in Blend, which alone changes
 * pixels after construction. ToPicture converts the floats to bytes, so it belongs last: paint
 * added afterwards does not reach the picture it returned.
 */
using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// Paints an advert: shapes given as inside-tests in unit coordinates ((0, 0) top left, four samples per pixel
/// for soft edges) over a ground colour, and block capitals from a 5 x 7 font.
/// </summary>
internal sealed class AdvertPainter
{
    /// <summary>
    /// Each glyph in the table must have GlyphHeight rows of GlyphWidth characters, because Text
    /// indexes them without checking their lengths.
    /// </summary>
    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;

    // Rows from the top; '#' is ink. Only capitals, digits used on the boards and the space.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    private readonly int width;
    private readonly int height;
    /// <summary>
    /// Four floats per pixel, row by row from the top. Staying in floats until ToPicture keeps
    /// overlapping partial blends from being rounded to bytes at each step.
    /// </summary>
    private readonly float[] rgba;

    public AdvertPainter(int width, int height, ColorF ground)
    {
        this.width = width;
        this.height = height;
        rgba = new float[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = ground.R;
            rgba[i * 4 + 1] = ground.G;
            rgba[i * 4 + 2] = ground.B;
            // The ground's own alpha is ignored; Blend leaves this channel alone, so the finished
            // picture is opaque.
            rgba[i * 4 + 3] = 1f;
        }
    }

    /// <summary>Paints <paramref name="color"/> where <paramref name="inside"/> holds, blended by coverage.</summary>
    public void Fill(Func<float, float, bool> inside, ColorF color) => Fill(inside, color, 0f, 0f, 1f, 1f);

    /// <summary>
    /// Paints as <see cref="Fill(Func{float, float, bool}, ColorF)"/> does, testing only the pixels that touch the
    /// box from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>)
    /// in unit coordinates; <paramref name="inside"/> must not hold anywhere outside it.
    /// </summary>
    public void Fill(Func<float, float, bool> inside, ColorF color, float x0, float y0, float x1, float y1)
    {
        // Rounds outwards to whole pixels, then clamps so that a box reaching past an edge cannot
        // index outside the picture. With a width of 320, 0.25 to 0.5 gives columns 80 to 160,
        // both tested.
        var left = Math.Max(0, (int)MathF.Floor(x0 * width));
        var right = Math.Min(width - 1, (int)MathF.Ceiling(x1 * width));
        var top = Math.Max(0, (int)MathF.Floor(y0 * height));
        var bottom = Math.Min(height - 1, (int)MathF.Ceiling(y1 * height));
        for (var py = top; py <= bottom; py++)
        {
            for (var px = left; px <= right; px++)
            {
                var hits = 0;
                for (var s = 0; s < 4; s++)
                {
                    // Samples sit at a quarter and three quarters of the pixel; bit 0 of s picks
                    // left or right, bit 1 upper or lower. In pixel (10, 4), s = 2 tests (10.25,
                    // 4.75) before the division to unit coordinates.
                    if (inside((px + 0.25f + 0.5f * (s & 1)) / width, (py + 0.25f + 0.5f * (s >> 1)) / height))
                    {
                        hits++;
                    }
                }

                if (hits > 0)
                {
                    // Two hits of four give a coverage of 0.5, so an opaque colour moves the pixel
                    // halfway.
                    Blend(px, py, color, hits * 0.25f);
                }
            }
        }
    }

    /// <summary>Writes capitals with their top left at (x, y) in unit coordinates, each font dot <paramref name="dot"/> pixels wide.</summary>
    public void Text(string text, float x, float y, int dot, ColorF color)
    {
        // The cast drops the fraction so that dots start on whole pixels: 0.06 of 320 is 19.2,
        // giving 19.
        var left = (int)(x * width);
        var top = (int)(y * height);
        foreach (var c in text)
        {
            // The table holds A to Z and the space; anything else throws, after the characters
            // before it have been painted.
            if (!Glyphs.TryGetValue(c, out var rows))
            {
                throw new ArgumentException($"The advert font has no '{c}'.", nameof(text));
            }

            for (var row = 0; row < GlyphHeight; row++)
            {
                for (var column = 0; column < GlyphWidth; column++)
                {
                    if (rows[row][column] == '#')
                    {
                        Block(left + column * dot, top + row * dot, dot, color);
                    }
                }
            }

            // One blank dot column separates characters, so at dot 5 each advances 30 pixels, the
            // space included. Lines never wrap.
            left += (GlyphWidth + 1) * dot;
        }
    }

    public Picture ToPicture(string name)
    {
        var bytes = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i++)
        {
            // Clamping comes first because a channel above 1 would wrap in the byte cast: 1.2
            // would become 306, then 50.
            bytes[i] = (byte)Scalar.RoundToInt(Scalar.Clamp01(rgba[i]) * 255f);
        }

        return new Picture(name, width, height, bytes);
    }

    /// <summary>
    /// Clips the square to the picture: at width 320, size 5 from x0 = 318 paints only columns 318
    /// and 319.
    /// </summary>
    private void Block(int x0, int y0, int size, ColorF color)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(height, y0 + size); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(width, x0 + size); x++)
            {
                Blend(x, y, color, 1f);
            }
        }
    }

    /// <summary>
    /// Moves the pixel towards the colour by alpha times coverage: 0.2 towards 1 at 0.5 gives 0.6.
    /// Callers must clip first, since an x past the right edge would land in the next row.
    /// </summary>
    private void Blend(int x, int y, ColorF c, float coverage)
    {
        var i = (y * width + x) * 4;
        var a = Scalar.Clamp01(c.A * coverage);
        rgba[i] += (c.R - rgba[i]) * a;
        rgba[i + 1] += (c.G - rgba[i + 1]) * a;
        rgba[i + 2] += (c.B - rgba[i + 2]) * a;
    }
}
