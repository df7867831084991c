/*
 * Plays the daily reward and the missing-key offer on the real game screen and checks what they
 * pay, when they pay it and how often. The tests go through taps, the back key and direct calls,
 * then compare the player's data with the game_resource events. Money and keys must change once
 * per claim, even when a second claim, a late video payout or several flying keys follow. The date
 * test replaces the static clock GameUI.LocalNow and must put it back.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Game.Ads;
using Throttle.Game.Level;
using Throttle.Game.UI;

namespace Throttle.Game.Tests.UI;

/// <summary>The daily reward and the missing-key offer on the real game screen.</summary>
public sealed class RewardPopupTests
{
    [Theory]
    [InlineData("button")]
    [InlineData("back")]
    [InlineData("close")]
    public void EveryWayOfClosingTheDailyRewardPaysTwoHundredAtOnceAndOnlyOnce(string how)
    {
        using var world = new GameScreenWorld(firstMeetings: true);
        var daily = world.Ui.dailyRewardController!;
        Assert.True(world.Game.Host.StepUntil(() => daily.Owner.ActiveSelf, 5));
        // Gives the opening animation time to end before the balance is read and the popup is
        // tapped.
        world.StepSeconds(0.4);
        var before = world.Data.money;

        // The first tap of the screen does not start the level while the popup is up.
        world.TapScreen();
        Assert.False(world.Ui.isGameStarted);
        switch (how)
        {
            case "button":
                world.Tap("btnReceive");
                break;
            case "back":
                world.Game.Host.TapKey(Key.Escape);
                world.Step();
                break;
            default:
                // The close case calls the handler directly, without a tap.
                daily.OnCloseClicked();
                break;
        }

        // Credited and dated at the claim, before any coin has landed; a second claim pays nothing.
        Assert.Equal(before + 200, world.Data.money);
        Assert.Equal(GameUI.LocalNow().Date, DateTime.FromBinary(world.Data.lastReceiveDailyRewardDate).Date);
        // Claims again while the popup is still closing, which is when a double payment could slip
        // in.
        daily.OnReceiveClicked();
        world.StepSeconds(0.5);
        Assert.False(daily.Owner.ActiveSelf);
        // By now the coins have had time to land, and the balance must still be only 200 higher.
        world.StepSeconds(2.5);
        Assert.Equal(before + 200, world.Data.money);
        var paid = Assert.Single(world.Events("game_resource"));
        // Parameters are read by position: 5 holds the reason and 3 the amount, so reordering the
        // event's parameters breaks these checks.
        Assert.Equal("daily_reward", paid.Parameters![5].Value);
        Assert.Equal(200, paid.Parameters[3].Value);
    }

    [Fact]
    public void ADailyRewardClaimedAtOneMinuteToMidnightIsOfferedAgainAtOneMinutePast()
    {
        // Kept for the finally block, since the clock is static and a fixed date would leak into
        // other tests.
        var clock = GameUI.LocalNow;
        try
        {
            var now = new DateTime(2026, 3, 14, 23, 59, 0, DateTimeKind.Local);
            // The lambda reads the variable, not a copy, so moving now forward later also moves
            // the game's clock.
            GameUI.LocalNow = () => now;
            using var world = new GameScreenWorld(firstMeetings: true);
            var daily = world.Ui.dailyRewardController!;
            Assert.True(world.Game.Host.StepUntil(() => daily.Owner.ActiveSelf, 5));
            world.StepSeconds(0.4);
            world.Tap("btnReceive");
            world.StepSeconds(0.5);

            // The same day: a restart offers nothing.
            world.Runtime.Scenes.ReloadActiveScene();
            world.StepSeconds(1);
            // Passes both when the reloaded scene has no daily reward panel and when it has one
            // that is not active.
            Assert.False(world.Ui.dailyRewardController is { } same && same.Owner.ActiveInHierarchy);
            Assert.False(GameUI.IsDailyRewardDue(world.Data.lastReceiveDailyRewardDate, now));

            // 23:59 plus two minutes is 00:01 on the next date. Only the calendar day counts, so
            // the reward is due again after two minutes, not after 24 hours.
            now = now.AddMinutes(2);
            world.Runtime.Scenes.ReloadActiveScene();
            // The controller is looked up at each check, because the reload replaces the earlier
            // one.
            Assert.True(world.Game.Host.StepUntil(() => Controller().gamePanel!.dailyRewardController!.Owner.ActiveSelf, 5));
        }
        finally
        {
            GameUI.LocalNow = clock;
        }
    }

    [Fact]
    public void TheMissingKeyOfferIgnoresAnEarlyBackgroundTapAndARefusalLeadsToTheCompletePanel()
    {
        using var world = new GameScreenWorld();
        var (c, offer) = FinishWithTwoKeys(world);

        // This tap comes before the tap-to-continue text is shown and must be ignored. About 1.5 s
        // after the offer opened the text is visible, and the same tap closes it.
        TapBackground(world);
        world.StepSeconds(0.3);
        Assert.True(offer.Owner.ActiveSelf);
        Assert.False(offer.txtTapToContinue!.Owner.ActiveSelf);

        world.StepSeconds(1.2);
        Assert.True(offer.txtTapToContinue.Owner.ActiveSelf);
        TapBackground(world);
        world.StepSeconds(0.5);
        Assert.False(offer.Owner.ActiveSelf);
        Assert.True(PopupGiveRewardKeyController.didCloseWithoutReward);
        Assert.True(c.finishGamePanel!.Owner.ActiveSelf);
        Assert.Equal(2, world.Data.key);
    }

    [Fact]
    public void TakingTheKeyForAVideoCreditsItWithoutCountingAsARefusalAndAVideoPaidAfterAClosingIsIgnored()
    {
        using var world = new GameScreenWorld();
        var (c, offer) = FinishWithTwoKeys(world);

        world.Tap("btnGetKey");
        Assert.Equal(PopupGiveRewardKeyController.Placement, RookMobileAdsManager.Instance!.rewardedPlacement);
        // Lets the rewarded video run long enough for its close button to be tapped.
        world.StepSeconds(8);
        world.Tap("RewardedVideo/btnClose");
        world.StepSeconds(1);
        Assert.False(offer.Owner.ActiveSelf);
        Assert.False(PopupGiveRewardKeyController.didCloseWithoutReward);
        Assert.True(c.finishGamePanel!.Owner.ActiveSelf);
        Assert.Equal(3, world.Data.key);
        // Two held plus one earned makes three, so the game's own tally and the stored total must
        // agree.
        Assert.Equal(1, c.keyEarnedThisGame);
        Assert.Equal(3, c.totalKeyAfterThisGame);
        Assert.Single(world.Events("game_resource"), e => (string?)e.Parameters![5].Value == "get_missing_key_ad");

        // A second offer, closed while its video plays: the video's late payout brings no key and no second panel.
        world.Data.key = 2;
        c.finishGamePanel.Owner.SetActive(false);
        var closed = 0;
        // Counts closings of the second offer. It must stay at 1, since the video's payout arrives
        // after the popup has already closed.
        offer.onClosed = () => closed++;
        offer.Show();
        world.StepSeconds(0.5);
        world.Tap("btnGetKey");
        offer.OnCloseClicked();
        world.StepSeconds(8);
        world.Tap("RewardedVideo/btnClose");
        world.StepSeconds(1);
        Assert.Equal(1, closed);
        Assert.Equal(2, world.Data.key);
        // Still the one event from the first offer.
        Assert.Single(world.Events("game_resource"), e => (string?)e.Parameters![5].Value == "get_missing_key_ad");
    }

    [Fact]
    public void KeysLaunchedAtTwoHeldStopAtThreeWhenTheyLand()
    {
        using var world = new GameScreenWorld();
        world.Data.key = 2;
        // Both keys start while two are held, so a limit checked only at launch would let both
        // through and give 2 + 2 = 4. The limit has to be applied on landing.
        world.Ui.EarnKeyEffect();
        world.Ui.EarnKeyEffect();
        world.StepSeconds(1);
        Assert.Equal(3, world.Data.key);
    }

    /// <summary>A tap on the dimmed background above the offer's panel.</summary>
    private static void TapBackground(GameScreenWorld world)
    {
        // Six percent down the height lies above the panel. Press and release each get a frame so
        // that the UI sees a full tap.
        var size = world.UiSystem.ScreenSize;
        world.Game.Host.PressPointer(new System.Numerics.Vector2(size.X * 0.5f, size.Y * 0.06f));
        world.Step();
        world.Game.Host.ReleasePointer();
        world.Step();
    }

    private static GameController Controller() => GameController.Instance!;

    /// <summary>
    /// Brings up the offer: with two keys held and one on the level, touching the finish point
    /// leads after 3.3 s to the offer in place of the complete panel. Tests start from that state.
    /// </summary>
    private static (GameController Controller, PopupGiveRewardKeyController Offer) FinishWithTwoKeys(GameScreenWorld world)
    {
        var c = world.Controller;
        world.Data.key = 2;
        c.level!.numberOfKey = 1;
        c.OnTouchPathPointAction(c.pathPoints.Single(p => p.isFinish));
        world.StepSeconds(3.3);
        var offer = c.popupGiveRewardKeyPanel!;
        Assert.True(offer.Owner.ActiveSelf);
        Assert.False(c.finishGamePanel!.Owner.ActiveSelf);
        return (c, offer);
    }
}
