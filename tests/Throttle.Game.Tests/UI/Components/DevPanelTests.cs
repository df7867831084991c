/*
 * Drives the developer panel inside a full level, mostly by tapping its buttons as a player would.
 * OpenPanel starts a level and shows the panel; a test then acts on it and checks the saved player
 * data. Level changes reload the scene and replace the GameController, so a test keeps the old
 * controller from before the tap and uses Reloaded to wait for its successor.
 */
using Throttle.Engine.Input;
using Throttle.Engine.UI;
using Throttle.Game.Level;
using Throttle.Game.Tests.Level;
using Throttle.Game.UI;
using Throttle.Game.UI.Dev;

namespace Throttle.Game.Tests.UI.Components;

public class DevPanelTests
{
    /// <summary>
    /// Half a second passes after activation, so the panel's components have started and the
    /// frame-rate texts already hold a figure.
    /// </summary>
    private static (LevelWorld World, DevPanelController Panel) OpenPanel(int level)
    {
        var world = new LevelWorld(d => d.PlayerLevel = level);
        var panel = world.Controller.gamePanel!.devPanel!;
        panel.SetActive(true);
        world.Host.StepSeconds(0.5);
        return (world, panel.GetComponent<DevPanelController>()!);
    }

    /// <summary>
    /// A new controller alone is not enough: it must be alive, have its level built and differ from
    /// the old one, or the test would read a half-loaded scene.
    /// </summary>
    private static bool Reloaded(LevelWorld world, GameController old) =>
        world.Host.StepUntil(() => GameController.Instance is { IsAlive: true, level: not null } c && c != old, 5);

    /// <summary>
    /// Spaces around the number are accepted, and 0 or a negative number becomes level 1.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData(" 12 ", 12)]
    [InlineData("0", 1)]
    [InlineData("-3", 1)]
    public void GoSetsTheTypedLevelNeverBelowTheFirstAndReloads(string typed, int level)
    {
        var (world, panel) = OpenPanel(4);
        var old = world.Controller;
        panel.inputLevel!.Text = typed;
        world.Tap("btnGoLevel");

        Assert.True(Reloaded(world, old));
        Assert.Equal(level, world.Data.PlayerLevel);
        // The level must also be in the stored preferences, since the change has to outlive the
        // reload.
        Assert.Contains("\"PlayerLevel\":" + level, world.Runtime.Preferences.GetString("Data"));
    }

    /// <summary>
    /// The last row is a whole number but exceeds the int maximum of 2147483647, so it is refused
    /// like plain text.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    public void TextThatIsNoWholeNumberChangesNothing(string typed)
    {
        var (world, panel) = OpenPanel(4);
        var old = world.Controller;
        panel.inputLevel!.Text = typed;
        world.Tap("btnGoLevel");
        // Leaves time for a reload that must not happen; the same controller afterwards proves
        // that none did.
        world.Host.StepSeconds(0.5);

        Assert.Same(old, GameController.Instance);
        Assert.Equal(4, world.Data.PlayerLevel);
    }

    [Fact]
    public void TheLevelCanBeTypedInTheField()
    {
        var (world, _) = OpenPanel(1);
        var old = world.Controller;
        world.Tap("inputLevel");
        // The backspace removes the 3, so 2, 3, backspace, 5 leaves 25.
        foreach (var key in new[] { Key.Digit2, Key.Digit3, Key.Backspace, Key.Digit5 })
        {
            world.Host.TapKey(key);
            world.Host.StepFrame();
        }

        // The bar at the end is the caret of the focused field, not part of the number.
        Assert.Equal("25|", ((Text)UiSystem.Of(world.Runtime).FindVisible("inputLevelText")!).Value);
        world.Tap("btnGoLevel");
        Assert.True(Reloaded(world, old));
        Assert.Equal(25, world.Data.PlayerLevel);
    }

    /// <summary>
    /// The last row shows the lower limit: stepping back from level 1 still reloads but stays at 1.
    /// </summary>
    [Theory]
    [InlineData("btnNextLevel", 1, 2)]
    [InlineData("btnPreviousLevel", 3, 2)]
    [InlineData("btnPreviousLevel", 1, 1)]
    public void NextAndPreviousStepTheLevelAndReload(string button, int before, int after)
    {
        var (world, _) = OpenPanel(before);
        var old = world.Controller;
        world.Tap(button);
        Assert.True(Reloaded(world, old));
        Assert.Equal(after, world.Data.PlayerLevel);
    }

    [Fact]
    public void UnlockAllGivesEveryCarAndSmokeAndCloseFlipsThePreferenceAndHides()
    {
        var (world, panel) = OpenPanel(1);
        var cars = world.Data.unlockedCars.Count;
        world.Tap("btnUnlockAllCars");
        Assert.Equal(cars + world.Catalogue.carInofs.Count, world.Data.unlockedCars.Count);
        Assert.Superset(world.Catalogue.smokeInfos.Select(s => s.smokeName).ToHashSet(), world.Data.unlockedSmokes.ToHashSet());

        world.Tap("btnCloseDevPanel");
        Assert.False(panel.Owner.ActiveSelf);
        // The preference starts unset in a new world, so one flip on closing leaves it at 1.
        Assert.Equal(1, world.Runtime.Preferences.GetInt(GameUI.DevPanelPreference));
    }

    [Fact]
    public void ThePanelsFrameRateReadOutsShowTheRateAndPause()
    {
        var (world, panel) = OpenPanel(1);
        var text = panel.GetComponent<UiDisplayFps>()!.txtFps!;
        var fps2 = panel.GetComponent<Fps2>()!;
        Assert.Equal("60.0 FPS", text.Value);
        Assert.Equal("FPS :60", fps2.label);
        Assert.Equal("FPS :60", fps2.output!.Value);

        world.Runtime.Clock.TimeScale = 0f;
        // With game time stopped the read-out must still refresh, and it shows a word instead of a
        // rate; 0.7 s is long enough for that refresh.
        world.Host.StepSeconds(0.7);
        Assert.Equal("Pause", fps2.label);
    }
}
