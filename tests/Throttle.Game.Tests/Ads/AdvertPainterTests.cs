/*
 * Compares two ways of filling the same shape on an advert face: testing the whole face, and
 * testing just the box handed in with the shape. Shape supplies both the inside test and its box,
 * and the resulting pictures are compared byte for byte.
 */
using Throttle.Engine.Mathematics;
using Throttle.Game.Ads.Billboards;

namespace Throttle.Game.Tests.Ads;

/// <summary>A fill limited to a shape's box paints exactly what testing the whole face paints.</summary>
public sealed class AdvertPainterTests
{
    private static readonly ColorF Ground = new(0.2f, 0.4f, 0.6f);
    private static readonly ColorF Ink = new(0.9f, 0.1f, 0.3f);

    /// <summary>
    /// Horizontal distance counts double, so a disc reaches r / 2 to each side and r up and down.
    /// With centre 0.4, 0.55 and r 0.2 its box is 0.3 to 0.5 by 0.35 to 0.75.
    /// </summary>
    private static bool Disc(float x, float y, float cx, float cy, float r) =>
        (x - cx) * 2f * ((x - cx) * 2f) + (y - cy) * (y - cy) < r * r;

    public static TheoryData<string> Shapes => ["disc", "disc over the corner", "box on sample points", "ring"];

    /// <summary>
    /// The box must enclose the shape completely, or the bounded fill would lose pixels. Width
    /// matters just to the case whose edges are set in pixels.
    /// </summary>
    private static (Func<float, float, bool> Inside, float X0, float Y0, float X1, float Y1) Shape(string name, int width) => name switch
    {
        "disc" => ((x, y) => Disc(x, y, 0.4f, 0.55f, 0.2f), 0.3f, 0.35f, 0.5f, 0.75f),
        // Its box reaches past the face on two sides.
        "disc over the corner" => ((x, y) => Disc(x, y, 0.97f, 0.05f, 0.15f), 0.895f, -0.1f, 1.045f, 0.2f),
        // Edges that fall exactly on the first and last samples of a pixel, where an off-by-one shows.
        "box on sample points" => ((x, y) => x >= 10.25f / width && x <= 20.75f / width && y >= 0.25f && y <= 0.5f,
            10.25f / width, 0.25f, 20.75f / width, 0.5f),
        "ring" => ((x, y) => Disc(x, y, 0.5f, 0.5f, 0.3f) && !Disc(x, y, 0.5f, 0.5f, 0.1f), 0.35f, 0.2f, 0.65f, 0.8f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_fill_bounded_by_the_shapes_box_paints_the_same_bytes_as_one_over_the_whole_face(string name)
    {
        foreach (var (width, height) in new[] { (BillboardAdverts.Width, BillboardAdverts.Height), (37, 23) })
        {
            var shape = Shape(name, width);
            var whole = new AdvertPainter(width, height, Ground);
            whole.Fill(shape.Inside, Ink);
            var bounded = new AdvertPainter(width, height, Ground);
            bounded.Fill(shape.Inside, Ink, shape.X0, shape.Y0, shape.X1, shape.Y1);

            var expected = whole.ToPicture("whole").Rgba!;
            // Without this check, two fills that both painted nothing would pass as equal.
            Assert.NotEqual(new AdvertPainter(width, height, Ground).ToPicture("blank").Rgba!, expected);
            Assert.Equal(expected, bounded.ToPicture("bounded").Rgba!);
        }
    }
}
