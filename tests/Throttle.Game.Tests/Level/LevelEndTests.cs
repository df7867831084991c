/*
 * Checks what follows when an attempt ends: the payout and panels after a finish, the missing-key
 * offer, continues after a crash or timeout, and the counters reported in the events. Most tests
 * build a LevelWorld, trigger the end directly through OnTouchPathPointAction, GameOver or
 * TimeAttackOutOfTime, then step simulated time to either side of a delay and look at panels,
 * saved data and sent events. Continue counts live in static fields of GameController, which
 * LevelWorld resets, so a test must set them after building its world. CrashAt reproduces the
 * physical state of a car hit by traffic for the continue tests.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Level;
using Throttle.Game.UI;

namespace Throttle.Game.Tests.Level;

public sealed class LevelEndTests
{
    [Fact]
    public void FinishPaysRewardAndCoinBonusAtFourAndAHalfSecondsAndReportsTheEnd()
    {
        var world = new LevelWorld(d => d.money = 50);
        var c = world.Controller;
        // The table entry is changed after the level was built and still counts, since the reward
        // is looked up when the level is finished.
        world.Catalogue.levelInfos[0].reward = 100;
        c.coinEarned = 12;
        c.countGiveRewardGoldReceived = 7;
        c.keyEarnedThisGame = 1;
        GameController.countContinueGameplay = 1;
        GameController.countContinueOutOutTime = 1;
        // The reference is kept because finishing clears isFinish, after which this search would
        // find nothing.
        var finish = c.pathPoints.Single(p => p.isFinish);
        c.currentPathPointIndex = c.pathPoints.IndexOf(finish);

        c.OnTouchPathPointAction(finish);

        Assert.True(c.isFinishGame);
        Assert.False(finish.isFinish);
        Assert.False(world.Car.canPlay);
        var end = Assert.Single(world.EventsNamed("game_end"));
        Assert.Equal(["mode_game", "level", "win", "continue", "gold_earned", "key_earned", "total_play_time"], end.Parameters!.Select(p => p.Key));
        // The two continue counters give 1 + 1 = 2. The gold is the reward of 100, a bonus of
        // twice the 12 coins, and the 7 already received: 100 + 24 + 7 = 131.
        Assert.Equal(["normal", 1, true, 2, 131, 1], end.Parameters!.Take(6).Select(p => p.Value));
        Assert.IsType<float>(end.Parameters![6].Value);
        var resources = world.EventsNamed("game_resource").ToList();
        Assert.Equal(2, resources.Count);
        Assert.Equal(
            [("level", (object?)1), ("type", "earned"), ("currency_name", "gold"), ("currency_amount", 131), ("mode_game", "normal"), ("source", "game_normal_win")],
            resources[0].Parameters!.Select(p => (p.Key, p.Value)));
        Assert.Equal(("currency_name", (object?)"key"), (resources[1].Parameters![2].Key, resources[1].Parameters![2].Value));
        Assert.Equal(1, resources[1].Parameters![3].Value);

        // The steps bracket each delay: the panel is closed at 2.9 seconds and open at 3.1, and
        // the money is unchanged at 4.4 and paid at 4.6.
        world.Host.StepSeconds(2.9);
        Assert.False(c.finishGamePanel!.Owner.ActiveSelf);
        world.Host.StepSeconds(0.2);
        Assert.True(c.finishGamePanel.Owner.ActiveSelf);

        world.Host.StepSeconds(1.3);
        Assert.Equal(50, world.Data.money);
        world.Host.StepSeconds(0.2);
        // Only 100 + 24 = 124 is paid here; the 7 counted as received earlier appears in the
        // report but is not added again.
        Assert.Equal(50 + 124, world.Data.money);

        // A finish point fires once per built level.
        c.OnTouchPathPointAction(finish);
        Assert.Single(world.EventsNamed("game_end"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void MissingKeyOfferComesFirstOnlyWithExactlyTwoKeysAndKeysLeftInTheLevel(int savedKeys, bool offered)
    {
        var world = new LevelWorld(d => d.key = savedKeys);
        var c = world.Controller;
        // The level must still hold a key for the offer to appear, so that the saved key count
        // alone decides between the cases.
        c.level!.numberOfKey = 1;
        var finish = c.pathPoints.Single(p => p.isFinish);

        // The finish is accepted without first moving currentPathPointIndex to it, unlike an
        // ordinary point, which is ignored unless it is the target.
        c.OnTouchPathPointAction(finish);
        world.Host.StepSeconds(3.2);

        Assert.Equal(offered, c.popupGiveRewardKeyPanel!.Owner.ActiveSelf);
        Assert.Equal(!offered, c.finishGamePanel!.Owner.ActiveSelf);
        if (offered)
        {
            // Closing the offer does not skip the finish panel but only delays it, so it must be
            // open shortly afterwards.
            c.popupGiveRewardKeyPanel.OnCloseClicked();
            world.Host.StepSeconds(0.4);
            Assert.True(c.finishGamePanel.Owner.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TimeAttackFinishBlocksInputForThreeSecondsThenOffersTheMissingKeyUnlessItWasDeclined(bool declinedBefore, bool offered)
    {
        var world = new LevelWorld(d => d.key = 2);
        var c = world.Controller;
        c.level!.numberOfKey = 1;
        c.gamePlayMode = GamePlayMode.TimeAttack;
        c.redMask!.SetActive(true);
        // This static flag is cleared while LevelWorld is built, so it can only be set after that.
        // A declined offer sends the player straight to the finish panel.
        PopupGiveRewardKeyController.didCloseWithoutReward = declinedBefore;

        c.OnTouchPathPointAction(c.pathPoints.Single(p => p.isFinish));

        Assert.True(c.preventTouch!.ActiveSelf);
        Assert.False(c.redMask.ActiveSelf);
        world.Host.StepSeconds(2.9);
        Assert.True(c.preventTouch.ActiveSelf);
        world.Host.StepSeconds(0.2);
        Assert.False(c.preventTouch.ActiveSelf);
        Assert.Equal(offered, c.popupGiveRewardKeyPanel!.Owner.ActiveSelf);
        Assert.Equal(!offered, c.finishGamePanel!.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATimeAttackAttemptEndedInItsLastSecondsIsNotTimedOutAfterwards(bool won)
    {
        var world = new LevelWorld(d => d.PlayerLevel = 4);
        var c = world.Controller;
        Assert.Equal(GamePlayMode.TimeAttack, c.gamePlayMode);
        world.Hold();
        world.Host.StepFrame();
        world.Release();
        world.Host.StepSeconds(1);
        Assert.True(c.isGameStarted);
        // Two seconds are left on the clock and the test later waits eight, so a countdown that
        // kept running after the end would expire within the wait.
        c.timeAttackCounter!.timeLeft = 2f;
        var shields = world.Data.shieldCount;

        if (won)
        {
            c.OnTouchPathPointAction(c.pathPoints.Single(p => p.isFinish));
        }
        else
        {
            c.GameOver(GameOverReason.Crash);
        }

        // Past the payout, the level-complete panel and the build of the next level.
        world.Host.StepSeconds(8);

        // Parameter 2 of this event is the screen name, and a timeout would report plus_time
        // there.
        Assert.DoesNotContain(world.EventsNamed("game_screen"), e => Equals(e.Parameters![2].Value, "plus_time"));
        // A crash grants one shield charge and a win none; a late timeout would add another and
        // break either count.
        Assert.Equal(won ? shields : shields + 1, world.Data.shieldCount);
        Assert.Equal(!won, c.failedPanel!.ActiveSelf);
        Assert.Equal(!won, c.isGameOver);
        if (won)
        {
            Assert.Equal(5, world.Data.PlayerLevel);
            Assert.Equal(true, Assert.Single(world.EventsNamed("game_end")).Parameters![2].Value);
        }
    }

    /// <summary>
    /// The result is the failed target minus one, held between 0 and points - 2 so that a next
    /// point exists to drive towards. For 20 of 8 points, 19 is cut to 6; for target 0, -1 is
    /// raised to 0.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 6)]
    [InlineData(7, 8, 6)]
    [InlineData(20, 8, 6)]
    [InlineData(1, 8, 0)]
    [InlineData(0, 8, 0)]
    [InlineData(5, 2, 0)]
    public void ContinueStartsOnePointBeforeTheFailedTargetWithinTheLastSegment(int nextPathPointToReplay, int points, int expected)
    {
        Assert.Equal(expected, GameController.ReplayIndex(nextPathPointToReplay, points));
    }

    [Fact]
    public void CrashContinueRebuildsTheLevelAndPutsTheShieldedCarOnThePointBefore()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        // With fewer than eight points the upper limit of points - 2 would fall below 6 and the
        // expected index would change.
        Assert.True(c.pathPoints.Count >= 8);
        var oldLevel = c.level!;
        // A crash leaves this value alone, unlike a timeout: the car is still heading for point 1,
        // yet the continue starts at 7 - 1 = 6.
        world.Data.nextPathPointToReplay = 7;
        c.GameOver(GameOverReason.Crash);

        c.Replay();
        // The position is read before any frame runs, as physics would move the car from the spot
        // where Replay put it.
        var placed = world.Car.Transform.Position;
        world.Host.StepFrame();

        Assert.False(c.isGameOver);
        Assert.False(oldLevel.Exists());
        Assert.Equal(6, c.currentPathPointIndex);
        var expected = c.pathPoints[6].Transform.Position + new Vector3(0f, 0.5f, 0f);
        Assert.True(Vector3.Distance(expected, placed) < 1e-3f);
        Assert.True(world.Car.shieldController!.isActive);
        Assert.Equal(1, GameController.countContinueGameplay);
        Assert.Equal(0, GameController.countContinueOutOutTime);
    }

    /// <summary>
    /// A continue after a crash that knocked the car over. Level 5 turns sharply before point 5: a car continued
    /// on point 4 with the heading of the start drove straight off the road into a game-over zone, and on
    /// level 65 (the ninth template) a continue on point 10 did so after every continue, for good. Level 67
    /// (the eleventh template, not mirrored) has a bend after point 11 where a car still loose from the crash
    /// (no rotation locks, little angular drag) took off into a zone after every continue. The continued car
    /// must face the next point, handle as before the crash, and drive on along the path.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(65, 11)]
    [InlineData(67, 12)]
    public void ContinuedCarFacesAlongThePathAndDrivesOn(int level, int crashedAt)
    {
        var world = new LevelWorld(d => d.PlayerLevel = level);
        var c = world.Controller;
        // Traffic is switched off so that a game over later in the test can only come from how the
        // car itself drives.
        foreach (var spawner in c.level!.Owner.GetComponentsInChildren<Throttle.Game.Actors.Traffic.SpawnOtherCar>(true))
        {
            spawner.Owner.SetActive(false);
        }

        var body = world.Car.rb!;
        // Both values are taken before the crash, because CrashAt changes them and the continue
        // has to restore them.
        var handling = (body.Constraints, body.AngularDrag);
        world.Hold();
        world.Host.StepSeconds(2);
        world.Release();
        CrashAt(world, crashedAt);
        world.Host.StepSeconds(1.5);

        c.Replay();
        var from = c.currentPathPointIndex;
        var toNext = c.pathPoints[from + 1].Transform.Position - c.pathPoints[from].Transform.Position;
        var forward = world.Car.Transform.Forward;
        // Height is dropped from both directions, so a slope between the points does not count as
        // a wrong heading.
        var angle = Throttle.Engine.Mathematics.Vectors.Angle(new Vector3(toNext.X, 0f, toNext.Z), new Vector3(forward.X, 0f, forward.Z));
        Assert.True(angle < 1f, $"the continued car looks {angle:0.0} degrees away from point {from + 1}");
        Assert.Equal(handling, (body.Constraints, body.AngularDrag));

        world.Host.StepSeconds(0.6);
        world.Hold();
        // The car restarts one point before the crash target, so for a crash at 5 it goes from
        // index 4 and must reach 7. Stopping at a game over as well keeps the failing index and
        // position for the message.
        world.Host.StepUntil(() => c.isGameOver || c.currentPathPointIndex > crashedAt + 1, 8);

        Assert.False(c.isGameOver, $"game over at path index {c.currentPathPointIndex}, car at {world.Car.Transform.Position}");
        Assert.True(c.currentPathPointIndex > crashedAt + 1, $"the car got only to path index {c.currentPathPointIndex}");
    }

    /// <summary>What the car does when traffic hits it while it heads for the given point.</summary>
    private static void CrashAt(LevelWorld world, int pathIndex)
    {
        var c = world.Controller;
        var body = world.Car.rb!;
        c.currentPathPointIndex = pathIndex;
        // The replay point is written by hand since a crash does not record it.
        world.Data.nextPathPointToReplay = pathIndex;
        // Lifting the constraints lets the torque below tip the car over; with rotation locked it
        // would stay upright and the test would miss the case.
        body.Constraints = Throttle.Engine.Physics.BodyConstraints.None;
        c.GameOver(GameOverReason.Crash);
        // The slowdown, push and spin come after GameOver, so they act on a car whose attempt has
        // already ended, and Replay has to undo their effect.
        body.Velocity *= 0.25f;
        body.AddForce(new Vector3(0f, 500f, 0f));
        body.AngularDrag = 0.25f;
        body.AddTorque(new Vector3(72000f, 0f, 0f));
    }

    [Fact]
    public void ContinuesOfBothKindsAreReportedWhenTheAttemptIsAbandonedAndClearedByTheNextLevel()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        // The failure panel stays up a while before each choice.
        c.GameOver(GameOverReason.Crash);
        world.Host.StepSeconds(1);
        c.Replay();
        c.TimeAttackOutOfTime();
        world.Host.StepSeconds(1);
        c.Replay();
        c.GameOver(GameOverReason.Crash);
        world.Host.StepSeconds(1);
        c.countGiveRewardGoldReceived = 9;

        c.ReloadGame();

        var end = Assert.Single(world.EventsNamed("game_end"));
        // Two of the three failures were continued, one of each kind, so the report says 2; the
        // last one was abandoned and adds nothing.
        Assert.Equal(["normal", 1, false, 2, 9, 0], end.Parameters!.Take(6).Select(p => p.Value));
        Assert.False(c.failedPanel!.ActiveSelf);
        Assert.False(c.isGameOver);
        Assert.Equal(0, c.currentPathPointIndex);
        Assert.Equal(0, c.countGiveRewardGoldReceived);
        // Reloading the same level clears the gold received but keeps the continue counters; they
        // are back at zero only after the move to the next level below.
        Assert.Equal(1, GameController.countContinueGameplay);
        Assert.Equal(1, GameController.countContinueOutOutTime);

        c.LevelUp();
        c.NextLevel();

        Assert.Equal(2, world.Data.PlayerLevel);
        Assert.Equal(world.Catalogue.levelTemplates[1].Name, c.level!.Owner.Name);
        Assert.Equal(0, GameController.countContinueGameplay);
        Assert.Equal(0, GameController.countContinueOutOutTime);
        // The home event of the new level is not expected at once, so time has to pass before the
        // last event is read.
        world.Host.StepSeconds(1.6);
        var home = world.EventsNamed("game_screen").Last();
        Assert.Equal([2, "normal", "home"], home.Parameters!.Select(p => p.Value));
    }

    [Fact]
    public void RewardPastTheTableIsTheLastEntrys()
    {
        var world = new LevelWorld(d => d.PlayerLevel = 500);
        var c = world.Controller;
        c.coinEarned = 3;

        // Level 500 lies beyond the reward table, so the last entry applies instead of an index
        // error. The bonus does not depend on the table: 3 coins give 2 * 3 = 6.
        Assert.Equal(world.Catalogue.levelInfos[^1].reward, c.GetReward());
        Assert.Equal(6, c.GetBonus());
    }
}
