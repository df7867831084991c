/*
 * Checks how canvas scale, anchors, pivots, offsets and transforms turn into window pixels. Each
 * test builds a UiWorld, and those that read screen bounds place their elements and step first,
 * while scale and safe area can also be read straight after a change. Element offsets are canvas
 * units with y up, and screen bounds are pixels with y down from the top, so a vertical offset
 * changes sign on the way. The canvas is laid out against a reference of 1080 by 1920.
 */
using System.Numerics;
using Throttle.Engine.Tests.Mathematics;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Match 0 uses width / 1080, match 1 uses height / 1920, and values between blend as a
    /// geometric mean. At 1920x1080 the two ratios are 1.7778 and 0.5625, and half way gives
    /// sqrt(1.7778 * 0.5625) = 1, where a plain average would give 1.17.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1170, 2532, 0f, 1.0833334f)]
    [InlineData(1170, 2532, 1f, 1.31875f)]
    public void CanvasScaleBlendsWidthAndHeightByMatch(int width, int height, float match, float expected)
    {
        var ui = new UiWorld(width, height, match);
        ui.Step();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        MathAssert.Near(new Vector2(width, height) / expected, ui.Canvas.Size, 0.05f);
    }

    [Fact]
    public void MatchOutsideRangeIsClamped()
    {
        var ui = new UiWorld(1920, 1080);
        ui.Canvas.MatchWidthOrHeight = 3f;
        Assert.Equal(1f, ui.Canvas.MatchWidthOrHeight);
        // NaN fails both comparisons of a plain clamp, so it is checked apart: it must end as 0.
        ui.Canvas.MatchWidthOrHeight = float.NaN;
        Assert.Equal(0f, ui.Canvas.MatchWidthOrHeight);
    }

    /// <summary>
    /// With anchors and pivot at the top right, the offset is the gap to that corner. In landscape
    /// at scale 0.5625, 20 + 200 units are 123.75 pixels, so x is 1920 - 123.75 = 1796.25, and y is
    /// 30 * 0.5625 = 16.875.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 860f, 30f, 200f, 100f)]
    [InlineData(1920, 1080, 1f, 1796.25f, 16.875f, 112.5f, 56.25f)]
    [InlineData(540, 960, 0f, 430f, 15f, 100f, 50f)]
    public void CornerAnchorAndPivotPlaceTheRectOnPortraitAndLandscape(
        int width, int height, float match, float x, float y, float w, float h)
    {
        var ui = new UiWorld(width, height, match);
        var rt = UiWorld.Element(ui.CanvasObject, "TopRight", new Vector2(-20f, -30f), new Vector2(200f, 100f));
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = Vector2.One;
        ui.Step();

        var bounds = rt.ScreenBounds;
        Assert.Equal(x, bounds.X, 2);
        Assert.Equal(y, bounds.Y, 2);
        Assert.Equal(w, bounds.Width, 2);
        Assert.Equal(h, bounds.Height, 2);
    }

    [Fact]
    public void StretchedOffsetsFollowTheParentAndNest()
    {
        var ui = new UiWorld();
        var panel = UiWorld.Element(ui.CanvasObject, "Panel", Vector2.Zero, Vector2.Zero);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        // OffsetMin is measured from the lower left anchor and OffsetMax from the upper right, so
        // on screen the panel runs from x 40 to 1040 and from y 300 to 1820.
        panel.OffsetMin = new Vector2(40f, 100f);
        panel.OffsetMax = new Vector2(-40f, -300f);

        // Bottom strip of the panel, 10% high, centred.
        var strip = UiWorld.Element(panel.Owner, "Strip", Vector2.Zero, Vector2.Zero);
        strip.AnchorMin = new Vector2(0.25f, 0f);
        strip.AnchorMax = new Vector2(0.75f, 0.1f);
        ui.Step();

        MathAssert.Near(new Vector2(40f, 100f), panel.OffsetMin);
        MathAssert.Near(new Vector2(-40f, -300f), panel.OffsetMax);
        var p = panel.ScreenBounds;
        Assert.Equal(new Rect(40f, 300f, 1000f, 1520f), p);
        var s = strip.ScreenBounds;
        // The strip starts a quarter into the panel, at 40 + 0.25 * 1000. Its height is a tenth of
        // 1520, and it rests on the panel's lower edge at 1820.
        Assert.Equal(290f, s.X, 3);
        Assert.Equal(500f, s.Width, 3);
        Assert.Equal(1820f - 152f, s.Y, 3);
        Assert.Equal(152f, s.Height, 3);
    }

    [Fact]
    public void RotationAndScaleTurnAboutThePivotAndPassToChildren()
    {
        var ui = new UiWorld();
        var parent = UiWorld.Element(ui.CanvasObject, "Wheel", Vector2.Zero, new Vector2(400f, 100f));
        var child = UiWorld.Element(parent.Owner, "Tip", new Vector2(150f, 0f), new Vector2(100f, 100f));
        parent.Rotation = 90f;
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        ui.Step();

        Assert.Equal(90f, parent.Rotation, 3);
        // A quarter turn makes 400x100 into 100x400, and the scale of 2 doubles both sides.
        var bounds = parent.ScreenBounds;
        Assert.Equal(200f, bounds.Width, 2);
        Assert.Equal(800f, bounds.Height, 2);

        // The tip, 150 units right of the centre, turns counter-clockwise to 300 pixels above it.
        var tip = child.ScreenBounds;
        MathAssert.Near(new Vector2(540f, 960f - 300f), tip.Center, 0.01f);
        Assert.True(child.ContainsScreenPoint(new Vector2(540f, 660f)));
        // This point mirrors the tip below the centre, where a clockwise turn would have put it.
        Assert.False(child.ContainsScreenPoint(new Vector2(540f, 1260f)));
    }

    [Fact]
    public void SafeAreaDefaultsToTheScreenAndCanBeSet()
    {
        var ui = new UiWorld(1170, 2532);
        Assert.Equal(new Rect(0f, 0f, 1170f, 2532f), ui.Canvas.SafeArea);
        ui.Ui.SafeArea = new Rect(0f, 141f, 1170f, 2289f);
        Assert.Equal(141f, ui.Canvas.SafeArea.Y);
        // An override on the canvas wins over the safe area set for the whole UI.
        ui.Canvas.SafeAreaOverride = new Rect(0f, 0f, 10f, 10f);
        Assert.Equal(10f, ui.Canvas.SafeArea.Width);
    }

    [Fact]
    public void ScreenSizeFollowsTheDeviceUnlessSet()
    {
        var ui = new UiWorld();
        ui.Ui.UseDeviceScreenSize();
        ui.World.Runtime.Device.ScreenWidth = 720;
        ui.World.Runtime.Device.ScreenHeight = 1280;
        // 720 / 1080 equals 1280 / 1920, so the result does not depend on the match value.
        Assert.Equal(720f / 1080f, ui.Canvas.ScaleFactor, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => ui.Ui.SetScreenSize(0, 100));
    }
}
