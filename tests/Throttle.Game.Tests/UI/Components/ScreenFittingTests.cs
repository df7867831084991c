/*
 * Checks how two canvas fitters react to window shape. A test builds a ComponentWorld of a given
 * size, adds a fitter to its canvas object, steps frames so the component runs, then reads the
 * canvas's width/height match. The safe-area test also reads a panel that the tall-screen
 * component resizes.
 */
using System.Numerics;
using Throttle.Engine.Device;
using Throttle.Engine.UI;
using Throttle.Game.UI.Fitting;

namespace Throttle.Game.Tests.UI.Components;

public class ScreenFittingTests
{
    // Window sizes by aspect (width / height): 0.54, 0.55, 0.56, 9:16, 0.57.
    [Theory]
    [InlineData(540, 1000, 0f)]
    [InlineData(550, 1000, 0.5f)]
    [InlineData(560, 1000, 0.5f)]
    [InlineData(1080, 1920, 0.5f)]
    [InlineData(570, 1000, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void TheFitterMatchesWidthOnNarrowScreensHeightOnWideOnesAndLeavesTheBandBetween(int width, int height, float match)
    {
        var world = new ComponentWorld(width, height);
        world.CanvasObject.AddComponent<CanvasFitScreenSizeController>().canvasScaler = world.Canvas;
        world.Host.StepFrame();
        Assert.Equal(match, world.Canvas.MatchWidthOrHeight);
    }

    /// <summary>
    /// This component has one threshold and no middle value: 550/1000 = 0.55 gives 0, while 0.56
    /// itself and 9:16 (0.5625) give 1.
    /// </summary>
    [Theory]
    [InlineData(550, 1000, 0f)]
    [InlineData(560, 1000, 1f)]
    [InlineData(1080, 1920, 1f)]
    public void TallScreenSupportMatchesWidthBelowAnAspectOf056(int width, int height, float match)
    {
        var world = new ComponentWorld(width, height);
        world.CanvasObject.AddComponent<CanvasIphoneXSupport>().canvasScaler = world.Canvas;
        world.Host.StepFrame();
        Assert.Equal(match, world.Canvas.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(DevicePlatform.IPhone, 0.05f)]
    [InlineData(DevicePlatform.Android, 0f)]
    public void TheSafeAreaPanelCoversTheSafeAreaOnATallIPhoneOnlyAFrameAfterStart(DevicePlatform platform, float inset)
    {
        var world = new ComponentWorld(1000, 2000);
        world.Runtime.Device.Platform = platform;

        // 100 pixels cut off at the top (a notch) and at the bottom (the home bar).
        UiSystem.Of(world.Runtime).SafeArea = new Rect(0f, 100f, 1000f, 1800f);
        // The odd position and size make any later change to the panel visible.
        var panel = world.Element("panelSafeArea", new Vector2(30f, 40f), new Vector2(-50f, -50f));
        var support = world.CanvasObject.AddComponent<CanvasIphoneXSupport>();
        support.canvasScaler = world.Canvas;
        support.panelSafeArea = panel;
        world.Host.StepFrame();
        Assert.Equal(new Vector2(-50f, -50f), panel.SizeDelta);

        world.Host.StepFrames(2);
        var height = world.Canvas.Size.Y;
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
        // The offset is in canvas units, so the pixel inset becomes a fraction: 100 / 2000 = 0.05
        // of the canvas height. On Android the panel fills its parent with no inset.
        Assert.Equal(inset * height, panel.OffsetMin.Y, 2);
        Assert.Equal(-inset * height, panel.OffsetMax.Y, 2);
        Assert.Equal(0f, panel.OffsetMin.X);
    }
}
