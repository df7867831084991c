/*
 * Checks what the UI hands over for drawing: the outline an image fills, and the ordered list of
 * draw items with their final colours and places. Fill shapes are tested by geometry without a
 * world: the outline's area must equal the expected share, and sample points must fall inside or
 * outside it. The draw list test builds one scene with several canvases, steps it and collects the
 * items. It then reads them by index, so the order is asserted before the other checks depend on
 * it.
 */
using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tests.Mathematics;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Points lie in a unit square with y up, so areas are shares of the image. A quarter clockwise
    /// from the bottom covers the lower left, holding (0.25, 0.25), and counter-clockwise it covers
    /// the lower right. A negative outX marks a row with no outside point, as a full fill leaves
    /// none.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, 0.25f, true, 0.25f, 0.25f, 0.25f, 0.75f, 0.25f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Bottom, 0.25f, false, 0.25f, 0.75f, 0.25f, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Top, 0.5f, true, 0.5f, 0.75f, 0.5f, 0.25f, 0.5f)]
    [InlineData(FillMethod.Radial360, (int)Origin360.Left, 1f, true, 1f, 0.9f, 0.9f, -1f, -1f)]
    [InlineData(FillMethod.Radial90, (int)Origin90.BottomLeft, 0.5f, true, 0.5f, 0.1f, 0.9f, 0.9f, 0.1f)]
    [InlineData(FillMethod.Radial180, (int)Origin180.Bottom, 0.5f, true, 0.5f, 0.25f, 0.5f, 0.75f, 0.5f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.3f, true, 0.3f, 0.1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.3f, true, 0.3f, 0.9f, 0.5f, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0.5f, true, 0.5f, 0.5f, 0.9f, 0.5f, 0.1f)]
    public void FillShapeCoversTheFilledShare(
        FillMethod method, int origin, float amount, bool clockwise, float area, float inX, float inY, float outX, float outY)
    {
        Span<Vector2> points = stackalloc Vector2[Image.MaxFillPoints];
        // The method writes into the caller's buffer and returns how many points it used; the rest
        // of the span is not part of the shape.
        var n = Image.ComputeFillShape(ImageType.Filled, method, origin, amount, clockwise, points);
        var shape = points[..n].ToArray();

        Assert.Equal(area, Area(shape), 4);
        Assert.True(InFan(shape, new Vector2(inX, inY)), "expected point inside the fill");
        if (outX >= 0f)
        {
            Assert.False(InFan(shape, new Vector2(outX, outY)), "expected point outside the fill");
        }
    }

    [Fact]
    public void EmptyFillDrawsNothingAndSimpleImagesAreWhole()
    {
        Span<Vector2> points = stackalloc Vector2[Image.MaxFillPoints];
        Assert.Equal(0, Image.ComputeFillShape(ImageType.Filled, FillMethod.Radial360, 0, 0f, true, points));
        // A simple image ignores the amount, so 0 still gives the whole unit square with an area
        // of 1.
        var n = Image.ComputeFillShape(ImageType.Simple, FillMethod.Radial360, 0, 0f, true, points);
        Assert.Equal(1f, Area(points[..n].ToArray()), 5);
        // A buffer of three points is refused. It is an array here because a lambda cannot capture
        // the stackalloc span.
        Assert.Throws<ArgumentException>(() => Image.ComputeFillShape(ImageType.Simple, FillMethod.Horizontal, 0, 1f, true, new Vector2[3]));
    }

    [Fact]
    public void DrawListIsInDrawingOrderWithEffectiveColoursAndPlacement()
    {
        var ui = new UiWorld();
        var panel = UiWorld.Element(ui.CanvasObject, "Panel", Vector2.Zero, new Vector2(800f, 800f)).Owner;
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var background = ui.Add<Image>(panel, "Bg", Vector2.Zero, new Vector2(800f, 800f));
        var icon = ui.Add<Image>(panel, "Icon", new Vector2(100f, 0f), new Vector2(200f, 100f));
        icon.Sprite = new Picture("car", 100, 100);
        icon.PreserveAspect = true;
        icon.Color = new ColorF(1f, 0f, 0f, 0.8f);
        icon.RectTransform.Rotation = 30f;
        var label = ui.Add<Text>(panel, "Label", Vector2.Zero, new Vector2(300f, 80f));
        label.Value = "<color=yellow>3</color> keys";
        label.SetOutline(new ColorF(0f, 0f, 0.2f, 0.8f), 4f);
        var hidden = ui.Add<Image>(panel, "Hidden", Vector2.Zero, new Vector2(10f, 10f));
        // A fully transparent image is left out of the list, so Hidden is missing from the
        // expected names.
        hidden.Color = ColorF.Clear;
        var button = ui.Button("Ok", new Vector2(0f, -600f), new Vector2(200f, 100f));

        var overlayObject = ui.World.Create("Overlay");
        overlayObject.AddComponent<Canvas>().SortOrder = 10;
        var top = ui.Image("Top", Vector2.Zero, new Vector2(20f, 20f), overlayObject);
        // Sign is created after Overlay but keeps its default sort order, so its text is drawn
        // before Top, whose canvas has 10.
        var sign = ui.World.Create("Sign").AddComponent<Canvas>();
        sign.RenderMode = RenderMode.World;
        sign.RectTransform.SizeDelta = new Vector2(200f, 100f);
        var signText = ui.Add<Text>(sign.Owner, "SignText", new Vector2(0f, 10f), new Vector2(100f, 50f));
        signText.Value = "+50";
        ui.Step();

        var items = new List<UiDrawItem>();
        ui.Ui.CollectDrawList(items);
        Assert.Equal(["Bg", "Icon", "Label", "Ok", "SignText", "Top"], items.Select(i => i.Graphic.Name));

        // The group's alpha multiplies each colour's own: 1 * 0.5 for the background and 0.8 * 0.5
        // = 0.4 for the icon.
        Assert.Equal(0.5f, items[0].Color.A, 5);
        var iconItem = items[1];
        Assert.Equal(0.4f, iconItem.Color.A, 5);
        Assert.Equal(30f, iconItem.Rotation, 3);
        MathAssert.Near(new Vector2(640f, 960f), iconItem.Pivot, 0.01f);
        // The icon's centre is 100 right of the window centre, at (640, 960). Keeping the square
        // picture's aspect shrinks 200x100 to 100x100 around it. The rect is the one before
        // rotation, which the item carries separately.
        Assert.Equal(new Rect(590f, 910f, 100f, 100f), iconItem.Rect);
        Assert.Same(icon.Sprite, iconItem.Sprite);

        var labelItem = items[2];
        Assert.Equal(UiDrawKind.Text, labelItem.Kind);
        Assert.Equal(2, labelItem.Runs!.Count);
        // Run colours arrive as parsed, without the group's 0.5 worked into them.
        Assert.Equal(ColorF.Yellow, labelItem.Runs[0].Color);

        // Outline and shadow fade with the group like the glyphs they surround.
        Assert.Equal(4f, labelItem.OutlineWidth);
        Assert.Equal(0.4f, labelItem.OutlineColor.A, 5);
        // Fading touches alpha alone, so blue keeps its 0.2.
        Assert.Equal(0.2f, labelItem.OutlineColor.B, 5);
        Assert.True(labelItem.ShadowColor.A is > 0f and < 0.4f, $"shadow alpha {labelItem.ShadowColor.A}");
        Assert.True(labelItem.ShadowOffset.Y > 0f, "the shadow falls below the text");

        // A pressed button is drawn with its pressed tint.
        ui.Input.PressPointer(new Vector2(540f, 1560f));
        ui.Step();
        // Collecting replaces the list's old contents; were they kept, Single would find two items
        // named Ok and throw.
        ui.Ui.CollectDrawList(items);
        Assert.Equal(button.PressedColor, items.Single(i => i.Graphic.Name == "Ok").Color);

        var signItem = items.Single(i => i.Graphic == signText);
        Assert.True(signItem.IsWorld);
        // Items of a world canvas stay in canvas units with y up and the origin at the canvas
        // centre: a 100x50 box centred on (0, 10) starts at (-50, -15).
        Assert.Equal(new Rect(-50f, -15f, 100f, 50f), signItem.Rect);
        Assert.Same(top, items[^1].Graphic);

        // World canvases take no pointer input: the sign's canvas units are not window pixels.
        Assert.Null(ui.Ui.RaycastTopMost(new Vector2(0f, 10f)));
    }

    /// <summary>
    /// Shoelace formula: half the summed cross products of neighbouring points, with the last
    /// joined back to the first. The absolute value makes the winding direction irrelevant, and an
    /// empty outline gives 0.
    /// </summary>
    private static float Area(Vector2[] polygon)
    {
        var sum = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }

        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>
    /// Reads the outline as triangles that share point 0, so it also suits a radial fill of more
    /// than half, which is not convex. Fewer than three points contain nothing.
    /// </summary>
    private static bool InFan(Vector2[] fan, Vector2 p)
    {
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            if (InTriangle(fan[0], fan[i], fan[i + 1], p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The point is inside unless it lies on opposite sides of two edges, whichever way the corners
    /// wind. A zero cross product counts for neither side, so a point on an edge is inside.
    /// </summary>
    private static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
