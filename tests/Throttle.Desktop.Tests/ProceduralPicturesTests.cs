/*
 * Tests the square RGBA ground pictures from ProceduralPictures.Ground: the same bytes on a second
 * call, full alpha, a smooth wrap at the edges, and a refused size of 4.
 */
using Throttle.Engine.Rendering;

namespace Throttle.Desktop.Tests;

public sealed class ProceduralPicturesTests
{
    [Theory]
    [InlineData(GroundStyle.Grass)]
    [InlineData(GroundStyle.Asphalt)]
    [InlineData(GroundStyle.Sand)]
    [InlineData(GroundStyle.Concrete)]
    [InlineData(GroundStyle.Ice)]
    public void Ground_textures_are_opaque_repeatable_and_tile_without_a_seam(GroundStyle style)
    {
        var picture = ProceduralPictures.Ground(style, 64);
        Assert.Equal(picture.Rgba, ProceduralPictures.Ground(style, 64).Rgba);
        var rgba = picture.Rgba!;
        for (var i = 3; i < rgba.Length; i += 4)
        {
            Assert.Equal(255, rgba[i]);
        }

        // Across the wrap (last column to first) the colour changes no more than between neighbours inside.
        double wrap = 0, inside = 0;
        for (var y = 0; y < 64; y++)
        {
            wrap += Math.Abs(Green(rgba, 63, y) - Green(rgba, 0, y)) + Math.Abs(Green(rgba, y, 63) - Green(rgba, y, 0));
            inside += Math.Abs(Green(rgba, 31, y) - Green(rgba, 32, y)) + Math.Abs(Green(rgba, y, 31) - Green(rgba, y, 32));
        }

        // Each sum covers 128 pairs, 64 per axis. The extra 64, half a level per pair, leaves room
        // for a nearly flat picture where inside is close to 0.
        Assert.True(wrap < inside * 2 + 64, $"seam {wrap} against {inside} inside");
    }

    [Fact]
    public void A_ground_texture_needs_a_sensible_size()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralPictures.Ground(GroundStyle.Sand, 4));
    }

    /// <summary>
    /// Green is the second of four bytes per pixel; the row width 64 must match the size the test
    /// asks for.
    /// </summary>
    private static int Green(byte[] rgba, int x, int y) => rgba[(y * 64 + x) * 4 + 1];
}
