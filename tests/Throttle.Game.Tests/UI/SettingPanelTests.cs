/*
 * Builds a SettingPanel by hand in the real game world, shows it, and follows its back action from
 * start to end. Activating the root sends the screen event, and OnBackClick slides the buttons
 * out, restores their places, hides the root and calls OnClose.
 */
using System.Numerics;
using Throttle.Engine.UI;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.Settings;

namespace Throttle.Game.Tests.UI;

/// <summary>The plain settings panel: its screen report when shown and the slide-out of its buttons on back.</summary>
public sealed class SettingPanelTests
{
    [Fact]
    public void BackSlidesEveryButtonOutThenPutsThemBackHidesThePanelAndRunsOnCloseOnce()
    {
        using var world = new GameScreenWorld();
        var root = PopupBuilder.CreateCanvasRoot("SettingPanel", 10);
        // Inactive until everything is wired and spawned, so that the later SetActive(true) is the
        // showing that gets reported.
        root.SetActive(false);
        var panel = root.AddComponent<SettingPanel>();
        var buttons = new List<Button>();
        foreach (var (name, x) in new[] { ("btnBack", -300f), ("btnSound", -100f), ("btnRate", 100f), ("btnVibration", 300f) })
        {
            buttons.Add(PopupBuilder.CreateButton(root, name, new Vector2(x, 0f), new Vector2(150f, 150f), PopupBuilder.ConfirmColor, out _));
        }

        (panel.btnBack, panel.btnSound, panel.btnRate, panel.btnVibration) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        var closes = 0;
        panel.OnClose = () => closes++;
        world.Runtime.Spawn(root);

        root.SetActive(true);
        Assert.Single(world.Events("game_screen"), e => e.Parameters!.Any(p => p.Key == "screen" && (string?)p.Value == "settings"));

        panel.OnBackClick();
        world.StepSeconds(0.1);
        // The last button slides from 300 towards -700. The range leaves out both ends, so at 0.1
        // s it must be moving.
        var midway = RectTransform.Of(buttons[3].Owner).AnchoredPosition.X;
        Assert.InRange(midway, 300f - 1000f + 1f, 300f - 1f);
        Assert.True(root.ActiveSelf);

        world.StepSeconds(0.2);
        Assert.False(root.ActiveSelf);
        Assert.Equal(1, closes);
        // Without the reset, the next showing would start with its buttons off to the side.
        Assert.Equal([-300f, -100f, 100f, 300f], buttons.Select(b => RectTransform.Of(b.Owner).AnchoredPosition.X));
        Assert.Empty(world.Game.Errors);
    }
}
