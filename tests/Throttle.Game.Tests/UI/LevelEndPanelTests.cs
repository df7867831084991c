/*
 * Plays the end of a level in a simulated game screen and checks the panels shown after a finish
 * and after a failure. The tests that build a world open a panel directly or through the
 * controller (touching the finish point, or GameOver), step time forward and read the panel, the
 * player level, the money and the reported events. Step lengths land just before or just after a
 * moment such as the end of the 1.5 s wait or the 5 s offer, so changing a panel's duration means
 * reworking them. Player level 1 turning to 2 shows that the next level was built.
 */
using System.Globalization;
using Throttle.Engine.Input;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Level;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.UI;

public sealed class LevelEndPanelTests
{
    /// <summary>
    /// One path serves both the visibility lookup and the tap, so renaming any object along it
    /// breaks both.
    /// </summary>
    private const string Restart = "GameScreen/FailedPanel/panelContent/btnRestart";

    /// <summary>
    /// A bonus of 0 drops the whole plus part, so 100 and 0 must not read as "100 + 0".
    /// </summary>
    [Theory]
    [InlineData(100, 24, "100 + 24")]
    [InlineData(100, 0, "100")]
    public void TheRewardReadsWithTheBonusOnlyWhenThereIsOne(int reward, int bonus, string expected) =>
        Assert.Equal(expected, FinishGamePanel.RewardText(reward, bonus));

    [Fact]
    public void TheCompletePanelFliesTheCoinsAndBuildsTheNextLevelOnlyOnceItHasHidden()
    {
        using var world = new GameScreenWorld();
        var panel = world.Controller.finishGamePanel!;
        var backKey = PressBackKeyController.instance!;
        var stackBefore = backKey.onKeyBackClicked.Count;
        var reward = world.Controller.GetReward();
        var money = world.Data.money;
        // The bonus is twice the coins earned, so 12 here gives the 24 in the text below.
        world.Controller.coinEarned = 12;

        panel.Show(0);
        Assert.Equal(reward.ToString(CultureInfo.InvariantCulture) + " + 24", panel.txtReward!.Value);
        // Showing the panel puts one entry on the back key stack, and hiding must take exactly
        // that one off again, which the later count checks.
        Assert.Equal(stackBefore + 1, backKey.onKeyBackClicked.Count);
        world.StepSeconds(0.3);
        Assert.Equal(GameUI.FlyingCoinCount(reward + 24), CountFlying(world.Ui));

        // Shown 0.22 s plus two frames, then 1.5 s up, then 0.17 s of hiding.
        world.StepSeconds(1.55);
        // 0.22 + 1.5 + 0.17 is 1.89 s before the two frames are added. At 0.3 + 1.55 = 1.85 s the
        // panel is therefore still hiding, and the level must not have moved yet.
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Equal(1, world.Data.PlayerLevel);
        world.StepSeconds(0.3);
        Assert.False(panel.Owner.ActiveSelf);
        Assert.Equal(2, world.Data.PlayerLevel);
        Assert.Equal("Level 2", world.Ui.txtLevel!.Value);
        Assert.True(world.Ui.tapToMove!.ActiveSelf);
        Assert.Equal(stackBefore, backKey.onKeyBackClicked.Count);
        // Opening the panel directly pays nothing. The payout tests go through the finish point
        // instead.
        Assert.Equal(money, world.Data.money);

        // Waits well beyond the panel's whole run, so a second move to the next level would show
        // up.
        world.StepSeconds(3);
        Assert.Equal(2, world.Data.PlayerLevel);
    }

    /// <summary>
    /// 0.1 s falls inside the 0.22 s entrance and 0.6 s inside the wait that follows, so back is
    /// tried in both phases.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.6)]
    public void BackOnTheCompletePanelClosesItAndStillMovesOnToTheNextLevelOnce(double pressAfter)
    {
        using var world = new GameScreenWorld();
        var panel = world.Controller.finishGamePanel!;
        var backKey = PressBackKeyController.instance!;
        var stackBefore = backKey.onKeyBackClicked.Count;
        panel.Show(0);
        world.StepSeconds(pressAfter);

        world.Game.Host.TapKey(Key.Escape);
        world.StepSeconds(0.4);
        Assert.False(panel.Owner.ActiveSelf);
        // The press must be spent on this panel and not raise a notice popup as well.
        Assert.False(PopupNoticeController.isShowing());
        Assert.Equal(2, world.Data.PlayerLevel);
        Assert.Equal(stackBefore, backKey.onKeyBackClicked.Count);

        // Closing early must also end the 1.5 s wait. If that wait ran on, it would raise the
        // level to 3 within these 3 s.
        world.StepSeconds(3);
        Assert.Equal(2, world.Data.PlayerLevel);
    }

    [Fact]
    public void ThePayoutAfterAnEarlyBackIsTheFinishedLevelsRewardAndBonusAsReported()
    {
        using var world = new GameScreenWorld();
        var c = world.Controller;
        var money = world.Data.money;
        // Worked out before the finish, because building the next level sets coinEarned back to 0
        // and raises the player level.
        var paid = c.GetReward() + (2 * 7);
        c.coinEarned = 7;
        c.OnTouchPathPointAction(c.pathPoints.Single(p => p.isFinish));

        // The panel opens 3 s after the finish; back closes it and the next level is built before the payout.
        world.StepSeconds(3.2);
        Assert.True(c.finishGamePanel!.Owner.ActiveSelf);
        world.Game.Host.TapKey(Key.Escape);
        world.StepSeconds(0.5);
        Assert.Equal(2, world.Data.PlayerLevel);
        Assert.Equal(0, c.coinEarned);
        Assert.Equal(money, world.Data.money);

        // About 3.7 s after the finish nothing is paid yet, and by 4.7 s it is. The sum must have
        // been kept from the finish, since coinEarned already reads 0.
        world.StepSeconds(1);
        Assert.Equal(money + paid, world.Data.money);
        // Event parameters are read by position: the amount is at index 4 here and at index 3 in
        // game_resource. Reordering either event's parameters breaks these checks, and Single also
        // fails if the event was sent twice.
        Assert.Equal(paid, world.Events("game_end").Single().Parameters![4].Value);
        Assert.Equal(paid, world.Events("game_resource").Single().Parameters![3].Value);
    }

    [Fact]
    public void ACompletePanelHiddenByTheDoubleRewardLeavesNoBackKeyEntry()
    {
        using var world = new GameScreenWorld();
        var panel = world.Controller.finishGamePanel!;
        var backKey = PressBackKeyController.instance!;
        var stackBefore = backKey.onKeyBackClicked.Count;
        panel.Show(0);
        world.StepSeconds(0.5);

        // Switches the object off from outside, without the panel's own close. The back key entry
        // has to go at once, and the wait must not carry on and build the next level.
        panel.Owner.SetActive(false);
        Assert.Equal(stackBefore, backKey.onKeyBackClicked.Count);
        world.StepSeconds(2.5);
        Assert.Equal(1, world.Data.PlayerLevel);
    }

    [Theory]
    [InlineData(GameOverReason.Crash, "game_normal_continue")]
    [InlineData(GameOverReason.OutOfTime, "time_bonus")]
    public void TheContinueOfferWaitsForTheCrashToBeSeenThenRunsFiveSecondsAndAVideoStartedInTimeStillContinues(GameOverReason reason, string placement)
    {
        using var world = new GameScreenWorld();
        var failed = world.Controller.failedPanel!.GetComponent<FailedPanel>()!;
        world.Controller.GameOver(reason);

        // Held back: unseen, not pressable, and the offer's time not yet running.
        world.StepSeconds(0.5);
        Assert.False(failed.IsShown);
        Assert.Null(world.UiSystem.FindVisible(Restart));
        Assert.Equal(1f, failed.Fill);

        world.StepSeconds(FailedPanel.EntranceDelaySeconds - 0.5 + 1);
        Assert.True(failed.IsShown);
        // One second of the five has run, so the bar stands near 1 - 1/5 = 0.8. The range leaves
        // room for a few frames either way.
        Assert.InRange(failed.imgYellowLine!.FillAmount, 0.76f, 0.82f);
        Assert.Equal("4", failed.txtSeconds!.Value);
        Assert.True(failed.btnRestart!.Owner.ActiveSelf);

        // Brings the offer to 1 + 3.85 = 4.85 s, so the tap comes just 0.15 s before it runs out.
        world.StepSeconds(3.85);
        world.Tap(Restart);
        Assert.Equal(placement, RookMobileAdsManager.Instance!.rewardedPlacement);

        // The 5 s run out while the video plays: the button goes, the bar is full again, the panel stays,
        // and the give-up control moves up between where both buttons stood, as the main button.
        var giveUp = RectTransform.Of(failed.btnGiveUp!.Owner);
        var restart = RectTransform.Of(failed.btnRestart.Owner);
        var home = giveUp.AnchoredPosition;
        world.StepSeconds(0.5);
        Assert.False(failed.btnRestart.Owner.ActiveSelf);
        Assert.Equal(1f, failed.imgYellowLine.FillAmount);
        Assert.True(failed.Owner.ActiveSelf);
        Assert.Equal((restart.AnchoredPosition + home) * 0.5f, giveUp.AnchoredPosition);
        // The midpoint check alone would also pass if both buttons stood in the same place. A rise
        // of more than 50 means they stood over 100 apart.
        Assert.True(giveUp.AnchoredPosition.Y > home.Y + 50f, "the give-up control did not move up");
        Assert.Equal(restart.SizeDelta, giveUp.SizeDelta);
        Assert.Equal("Try again", failed.txtGiveUp!.Value);

        world.StepSeconds(6);
        world.Tap("RewardedVideo/btnClose");
        world.StepSeconds(0.5);
        Assert.False(failed.Owner.ActiveSelf);
        // Continuing clears the game-over state but leaves the game not started.
        Assert.False(world.Controller.isGameOver);
        Assert.False(world.Ui.isGameStarted);
    }

    [Fact]
    public void TheOfferIsFullAgainAtTheNextFailureAfterGivingUp()
    {
        using var world = new GameScreenWorld();
        var failed = world.Controller.failedPanel!.GetComponent<FailedPanel>()!;
        var giveUp = RectTransform.Of(failed.btnGiveUp!.Owner);
        // Read before the failure, because the control moves once the offer runs out and must be
        // back here at the next one.
        var home = giveUp.AnchoredPosition;
        world.Controller.GameOver(GameOverReason.Crash);
        world.StepSeconds(FailedPanel.EntranceDelaySeconds + 5.5);
        Assert.False(failed.btnRestart!.Owner.ActiveSelf);

        world.Tap("GameScreen/FailedPanel/panelContent/btnGiveUp");
        world.StepSeconds(0.5);
        Assert.False(failed.Owner.ActiveSelf);

        world.Controller.GameOver(GameOverReason.Crash);
        // Checked without stepping time: the reset is done by the time GameOver returns, not when
        // the panel comes into view.
        Assert.True(failed.btnRestart.Owner.ActiveSelf);
        Assert.Equal(1f, failed.Fill);
        Assert.Equal(home, giveUp.AnchoredPosition);
        Assert.Equal("No thanks", failed.txtGiveUp!.Value);
        world.StepSeconds(FailedPanel.EntranceDelaySeconds + 2.5);
        // 2.5 s of the 5 s have run, so half of the bar is left. A timer carried over from the
        // first failure would miss this range.
        Assert.InRange(failed.imgYellowLine!.FillAmount, 0.45f, 0.55f);
        Assert.True(failed.btnRestart.Owner.ActiveSelf);
    }

    [Fact]
    public void TheDoubleRewardHoldsThePanelThroughTheVideoThenPaysOnceAndRaisesTheLevelOnce()
    {
        using var world = new GameScreenWorld();
        var c = world.Controller;
        var panel = c.finishGamePanel!;
        var money = world.Data.money;
        c.coinEarned = 7;
        var paid = c.GetReward() + (2 * 7);
        c.OnTouchPathPointAction(c.pathPoints.Single(p => p.isFinish));
        world.StepSeconds(3.4);
        Assert.True(panel.Owner.ActiveSelf);

        world.Tap("GameScreen/FinishGamePanel/panelContent/btnDoubleReward");
        Assert.Equal("normal_x2_gold", RookMobileAdsManager.Instance!.rewardedPlacement);

        // Far past the panel's own 1.5 s, and a back press on top: the panel waits for the video.
        world.StepSeconds(3);
        world.Game.Host.TapKey(Key.Escape);
        world.StepSeconds(3.2);
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Equal(1, world.Data.PlayerLevel);
        // The ordinary payout has arrived while the video is still up, so closing the video has to
        // add the same sum once more.
        Assert.Equal(money + paid, world.Data.money);

        world.Tap("RewardedVideo/btnClose");
        world.StepSeconds(0.5);
        Assert.False(panel.Owner.ActiveSelf);
        Assert.Equal(2, world.Data.PlayerLevel);
        Assert.Equal(money + (2 * paid), world.Data.money);
        // The ordinary payout also sends game_resource, so the doubled one is picked out by the
        // placement at index 5.
        var doubled = world.Events("game_resource").Where(e => (string?)e.Parameters![5].Value == "normal_x2_gold").ToList();
        Assert.Equal(paid, Assert.Single(doubled).Parameters![3].Value);

        // The level is left: asking again shows no video and pays nothing, and the level moved on once.
        c.DoubleReward();
        world.StepSeconds(3);
        Assert.Null(RookMobileAdsManager.Instance!.CurrentVideo);
        Assert.Equal(2, world.Data.PlayerLevel);
        Assert.Equal(money + (2 * paid), world.Data.money);
        // A single home event for level 2 proves that the level was entered once, which the level
        // number alone would not show.
        Assert.Single(world.Events("game_screen"), e => (string?)e.Parameters![2].Value == "home" && (int?)e.Parameters![0].Value == 2);
    }

    [Fact]
    public void ClaimEndsTheWaitEarlyAndTheFinishedLevelIsStillPaidOnce()
    {
        using var world = new GameScreenWorld();
        var c = world.Controller;
        var money = world.Data.money;
        c.coinEarned = 5;
        var paid = c.GetReward() + (2 * 5);
        c.OnTouchPathPointAction(c.pathPoints.Single(p => p.isFinish));
        world.StepSeconds(3.3);

        world.Tap("GameScreen/FinishGamePanel/panelContent/btnClaim");
        // The panel is already closing after the claim, so this second tap must neither start a
        // video nor hold the panel open.
        world.Tap("GameScreen/FinishGamePanel/panelContent/btnDoubleReward");
        world.StepSeconds(0.4);
        Assert.False(c.finishGamePanel!.Owner.ActiveSelf);
        Assert.Null(RookMobileAdsManager.Instance!.CurrentVideo);
        Assert.Equal(2, world.Data.PlayerLevel);

        world.StepSeconds(3);
        Assert.Equal(2, world.Data.PlayerLevel);
        Assert.Equal(money + paid, world.Data.money);
    }

    /// <summary>
    /// Counts the live coins directly under the UI by their name. A coin whose destruction has been
    /// requested can still be in the child list, so it is left out.
    /// </summary>
    private static int CountFlying(GameUI ui)
    {
        var count = 0;
        for (var i = 0; i < ui.Transform.ChildCount; i++)
        {
            var child = ui.Transform.GetChild(i).Owner;
            count += child.Name == "coinTemplate" && !child.IsDestroyRequested ? 1 : 0;
        }

        return count;
    }
}
