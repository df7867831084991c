using Throttle.Engine.UI;
using Throttle.Game.UI.Dev;

namespace Throttle.Game.Tests.UI.Components;

public class FrameRateTests
{
    [Fact]
    public void TheFrameRateTextUpdatesEveryQuarterSecondAndKeepsItsLastFigureBetween()
    {
        var world = new ComponentWorld();
        var text = world.Runtime.CreateObject("Fps").AddComponent<Text>();
        var display = text.Owner.AddComponent<UiDisplayFps>();
        display.txtFps = text;
        text.Value = "";

        // 13 frames of 20 ms pass the quarter second: 13 / 0.26 s.
        var shown = new List<string>();
        for (var i = 0; i < 13; i++)
        {
            world.Runtime.Tick(0.02);
            shown.Add(text.Value);
        }

        Assert.All(shown.Take(12), s => Assert.Equal("", s));
        Assert.Equal("50.0 FPS", shown[^1]);

        // Slow frames: the figure stays until the next window has passed (0.01 s left over + 3 x 0.1 s).
        shown.Clear();
        for (var i = 0; i < 3; i++)
        {
            world.Runtime.Tick(0.1);
            shown.Add(text.Value);
        }

        Assert.Equal(["50.0 FPS", "50.0 FPS", "9.7 FPS"], shown);
    }
}
