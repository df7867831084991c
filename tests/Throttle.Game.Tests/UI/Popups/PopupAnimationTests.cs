/*
 * Checks how PopupBaseController opens and closes, frame by frame, in a headless PopupWorld. Each
 * test builds a popup of its own, calls Show, Hide or HideTemporary, then steps the host and reads
 * the panel's scale and position, the background's alpha and the callbacks that ran. The numbers
 * assume 60 frames a second, so a change to a duration, an easing curve or the one-frame parking
 * moves the expected ranges. InstallAppLevel has to run before the popup is shown in tests that
 * look at back-key entries, since it makes the controller that holds them.
 */
using System.Numerics;
using Throttle.Engine.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.UI.Popups;

public sealed class PopupAnimationTests
{
    /// <summary>
    /// The parking spot is compared exactly, so it has to equal the position the popup code writes,
    /// not merely lie outside the screen.
    /// </summary>
    private static readonly Vector2 OffScreen = new(99999f, 99999f);

    [Fact]
    public void ShowParksThePanelForAFrameThenGrowsItWithOutQuartOver022Seconds()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var popup = world.CreatePopup<PopupBaseController>();
        var panel = popup.panelContent!.Owner.GetComponent<RectTransform>()!;
        var finished = 0;

        popup.Show(() => finished++);

        Assert.True(popup.Owner.ActiveSelf);
        Assert.Equal(OffScreen, panel.AnchoredPosition);
        Assert.Equal(0.01f, popup.panelContent.LocalScale.Y);
        Assert.Equal(1f, popup.panelContent.LocalScale.X);
        Assert.Equal(0f, popup.imgBackground!.Color.A);
        // The sound is counted straight after Show, before a frame has run, so it belongs to the
        // call and not to the animation.
        Assert.Equal(1, world.ButtonSoundsPlayed);

        world.Step();
        Assert.Equal(new Vector2(30f, -40f), panel.AnchoredPosition);

        // Halfway through (0.11 s): out-quart is at 1 - 0.5^4 of the way, far ahead of a linear tween.
        world.Step(6);
        // Six frames are 0.1 s, about 0.45 of the way through 0.22 s. Out-quart gives 1 - 0.55^4,
        // roughly 0.91, for both scale and alpha, where a linear tween would be near 0.46 and miss
        // the range.
        var halfway = popup.panelContent.LocalScale.Y;
        Assert.InRange(halfway, 0.88f, 0.98f);
        Assert.InRange(popup.imgBackground.Color.A, 0.88f, 0.98f);

        // Twelve frames make 0.2 s, still short of 0.22 s, so the finish action must not have run.
        // Six more bring it to 0.3 s, well past the end.
        world.Step(6);
        Assert.Equal(0, finished);
        Assert.True(popup.panelContent.LocalScale.Y < 1f);

        world.Step(6);
        Assert.Equal(1, finished);
        Assert.Equal(1f, popup.panelContent.LocalScale.Y);
        Assert.Equal(1f, popup.imgBackground.Color.A);
        Assert.Equal(new Vector2(30f, -40f), panel.AnchoredPosition);
    }

    [Fact]
    public void HideShrinksWithInCubicOver017SecondsParksThePanelAndThenDeactivates()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var popup = world.CreatePopup<PopupBaseController>();
        var panel = popup.panelContent!.Owner.GetComponent<RectTransform>()!;
        var events = new List<string>();
        popup.onClosed = () => events.Add("closed");
        popup.Show();
        // Half a second outlasts the 0.22 s opening, so the hide starts from a panel at full
        // scale.
        world.StepSeconds(0.5);

        popup.Hide(() => events.Add("hidden"));
        Assert.Equal(1f, popup.panelContent.LocalScale.Y);
        // Hide drops the background to two thirds at once, before a frame has run, while the panel
        // still has its full scale.
        Assert.Equal(2f / 3f, popup.imgBackground!.Color.A, 5);

        // Halfway (0.085 s, 5 frames at 60 fps): in-cubic has moved only 0.5^3 of the way.
        world.Step(5);
        // Five frames are 0.083 s of 0.17 s, so in-cubic has covered about 0.12 and the scale is
        // near 0.88. A linear shrink would already be near 0.5.
        Assert.InRange(popup.panelContent.LocalScale.Y, 0.83f, 0.92f);

        // The count starts at the five frames already stepped. The limit of 30 ends the loop if
        // the popup never deactivates, and the range check below then fails.
        var framesToClose = 5;
        var sawParked = false;
        while (popup.Owner.ActiveSelf && framesToClose < 30)
        {
            // The state is read before each step, so the parked frame is seen while the popup is
            // still active. Position and scale must match in the same frame.
            sawParked |= panel.AnchoredPosition == OffScreen && popup.panelContent.LocalScale.Y == 0.01f;
            world.Step();
            framesToClose++;
        }

        Assert.True(sawParked, "the shrunk panel waits one frame off screen before the popup goes");
        Assert.InRange(framesToClose, 11, 14);
        // The panel is back at its own place after the close, otherwise the next Show would take
        // the parking spot for its resting position.
        Assert.Equal(new Vector2(30f, -40f), panel.AnchoredPosition);
        Assert.Equal(0f, popup.imgBackground.Color.A);
        // The order counts: onClosed runs before the action passed to Hide, and both fields are
        // empty afterwards.
        Assert.Equal(["closed", "hidden"], events);
        Assert.Null(popup.onClosed);
        Assert.Null(popup.onHideFinished);
    }

    [Fact]
    public void APopupWithoutPanelOrBackgroundOpensAndClosesInAFewFrames()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var popup = world.CreatePopup<PopupBaseController>(withBackground: false, withPanel: false);
        var shown = false;
        var hidden = false;

        popup.Show(() => shown = true);
        // With nothing to animate, Show still needs up to two frames to finish, and the Hide below
        // is done within one.
        world.Step(2);
        Assert.True(shown);

        popup.Hide(() => hidden = true);
        world.Step(1);
        Assert.True(hidden);
        Assert.False(popup.Owner.ActiveSelf);
    }

    [Fact]
    public void HideTemporaryKeepsOnClosedAndTheBackKeyEntryUntilARealHide()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var backKey = PressBackKeyController.instance!;
        var popup = world.CreatePopup<PopupBaseController>();
        var closed = 0;
        popup.onClosed = () => closed++;
        popup.Show();
        world.StepSeconds(0.5);
        // Read after the opening sound, so the hide that follows must add nothing. The later Show
        // and Hide add one each, which gives the + 2 at the end.
        var soundsBefore = world.ButtonSoundsPlayed;

        var hiddenFor = 0;
        popup.HideTemporary(() => hiddenFor++);
        world.StepSeconds(0.5);

        Assert.False(popup.Owner.ActiveSelf);
        Assert.Equal(1, hiddenFor);
        Assert.Equal(0, closed);
        Assert.NotNull(popup.onClosed);
        Assert.Single(backKey.onKeyBackClicked);
        Assert.Equal(soundsBefore, world.ButtonSoundsPlayed);

        // Shown again, the popup pushes a second entry; one hide removes one of them.
        popup.Show();
        world.StepSeconds(0.5);
        popup.Hide();
        world.StepSeconds(0.5);

        Assert.Equal(1, closed);
        Assert.Single(backKey.onKeyBackClicked);
        Assert.Equal(soundsBefore + 2, world.ButtonSoundsPlayed);
    }

    [Fact]
    public void OnClosedIsClearedBeforeItRunsSoAnActionThatSetsItAgainKeepsItForTheNextClose()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var popup = world.CreatePopup<PopupBaseController>();
        var closes = 0;
        // Sets itself again on its first run only. Round one makes closes 1 and re-arms, round two
        // makes it 2 and does not, and round three finds no action, so the total is 2. Clearing
        // the field after the call instead of before would wipe the re-armed action and leave the
        // total at 1.
        void OnClose()
        {
            closes++;
            if (closes == 1)
            {
                popup.onClosed = OnClose;
            }
        }

        popup.onClosed = OnClose;
        for (var round = 0; round < 3; round++)
        {
            popup.Show();
            world.StepSeconds(0.5);
            popup.Hide();
            world.StepSeconds(0.5);
        }

        Assert.Equal(2, closes);
        Assert.Null(popup.onClosed);
    }

    [Fact]
    public void AHideStartedFromTheEndOfAHideKeepsItsOwnFinishAction()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var popup = world.CreatePopup<PopupBaseController>();
        var calls = new List<string>();
        popup.Show();
        world.StepSeconds(0.5);

        popup.HideTemporary(() =>
        {
            calls.Add("first");
            popup.Show();
            // This starts a new hide from inside the finish action of the first one. If the first
            // hide cleared onHideFinished after running its action, it would erase this one and
            // "second" would never be added.
            popup.HideTemporary(() => calls.Add("second"));
        });
        world.StepSeconds(1.0);

        Assert.Equal(["first", "second"], calls);
        Assert.Null(popup.onHideFinished);
    }

    [Fact]
    public void ShowAndHideFollowTheTimeScale()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var popup = world.CreatePopup<PopupBaseController>();
        var finished = false;
        // At half speed the 0.22 s opening takes 0.44 s of stepped time. After 0.3 s only 0.15 s
        // has passed for the popup, and after 0.55 s it is 0.275 s.
        world.Runtime.Clock.TimeScale = 0.5f;

        popup.Show(() => finished = true);
        world.StepSeconds(0.3);
        Assert.False(finished);
        world.StepSeconds(0.25);
        Assert.True(finished);
    }
}
