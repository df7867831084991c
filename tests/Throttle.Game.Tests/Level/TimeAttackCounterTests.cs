/*
 * Runs a TimeAttackCounter in simulated time and checks its number, its bar and the moment its
 * out-of-time action fires. Countdown builds the counter with its UI, WaitToCount arms it, and the
 * count then stands still until isGameStarted is set on the game panel. The action only records
 * the current time in a list, so the list's length tells how often it ran and its entry tells
 * when.
 */
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Level;
using Throttle.Game.Tests.Actors;

namespace Throttle.Game.Tests.Level;

public class TimeAttackCounterTests
{
    private static (TimeAttackCounter Counter, List<float> OutOfTime, Text Number, Image Bar) Countdown(ActorWorld world)
    {
        var obj = world.Runtime.CreateObject("TimeAttackCounter");
        var counter = obj.AddComponent<TimeAttackCounter>();
        counter.countUI = obj.CreateChild("Count");
        counter.txtCountLeft = counter.countUI.AddComponent<Text>();
        counter.fillImg = counter.countUI.AddComponent<Image>();
        var fired = new List<float>();
        counter.actionOutOfTime = () => fired.Add(world.Now);
        return (counter, fired, counter.txtCountLeft, counter.fillImg);
    }

    [Fact]
    public void ASixtySecondLevelRunsOutSixtySecondsAfterTheFirstTap()
    {
        using var world = new ActorWorld();
        var (counter, fired, number, bar) = Countdown(world);
        counter.WaitToCount(60f);
        world.StepSeconds(3);
        Assert.Equal("60", number.Value);
        Assert.Equal(1f, bar.FillAmount);

        world.Controller.gamePanel!.isGameStarted = true;
        var tap = world.Now;
        // The first second comes off on the first step after the tap, so the number reads 59 at
        // once.
        world.Step();
        Assert.Equal("59", number.Value);
        Assert.Equal(59f / 60f, bar.FillAmount, 3);

        // Because of that early tick, 0 is reached after about 59 s and stays shown for one more
        // second before the action fires.
        world.StepSeconds(59.5);
        Assert.Equal("0", number.Value);
        Assert.Empty(fired);
        Assert.True(counter.countUI!.ActiveSelf);

        world.StepSeconds(1);
        var at = Assert.Single(fired);
        Assert.InRange(at - tap, 60f, 60f + (2f / 60f));
        Assert.False(counter.countUI.ActiveSelf);
        Assert.Null(counter.countDown);

        world.StepSeconds(3);
        Assert.Single(fired);
    }

    /// <summary>
    /// With 0.5 s left the number already reads 0 but the action is still pending; with 2.5 s left
    /// the count is in mid-run.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5)]
    [InlineData(false, 2.5)]
    [InlineData(true, 0.5)]
    [InlineData(false, 0.5)]
    public void AnAttemptWonOrLostByACrashIsNeverTimedOut(bool won, double secondsLeftAtTheEnd)
    {
        using var world = new ActorWorld();
        var (counter, fired, number, _) = Countdown(world);
        counter.WaitToCount(5f);
        world.Controller.gamePanel!.isGameStarted = true;
        world.StepSeconds(5 - secondsLeftAtTheEnd);
        var shown = number.Value;

        if (won)
        {
            world.Controller.isFinishGame = true;
        }
        else
        {
            world.Controller.isGameOver = true;
        }

        // Just over one second covers the next tick, by which the counter must have seen that the
        // attempt ended.
        world.StepSeconds(1.05);
        Assert.False(counter.countUI!.ActiveSelf);
        Assert.Null(counter.countDown);
        Assert.Equal(shown, number.Value);
        world.StepSeconds(10);
        Assert.Empty(fired);
    }

    [Fact]
    public void CoolingNeverLiftsTheCountAboveTheStartAndAddsAtZero()
    {
        using var world = new ActorWorld();
        var (counter, fired, number, _) = Countdown(world);
        counter.WaitToCount(60f);
        world.Controller.gamePanel!.isGameStarted = true;
        // Ticks at 0 s and 1 s bring 60 down to 58; adding 5 would give 63, so the start value
        // caps it at 60.
        world.StepSeconds(1.5);
        Assert.Equal(58f, counter.timeLeft);
        counter.PlusTime(5f);
        Assert.Equal("60", number.Value);

        counter.timeLeft = 0.5f;
        counter.PlusTime(4f);
        Assert.Equal("4.5", number.Value);

        // From 0 the bonus gives 5. The next ticks show 4, 3, 2, 1 and 0, and the action fires on
        // the one after, about 5.5 s from here.
        counter.timeLeft = 0f;
        counter.PlusTime(5f);
        world.StepSeconds(4.5);
        Assert.Empty(fired);
        world.StepSeconds(1.5);
        Assert.Single(fired);
    }

    [Fact]
    public void ANewLevelStopsTheRunningCountdownWithoutCallingTheAction()
    {
        using var world = new ActorWorld();
        var (counter, fired, number, _) = Countdown(world);
        counter.WaitToCount(3f);
        world.Controller.gamePanel!.isGameStarted = true;
        world.StepSeconds(1.5);

        world.Controller.gamePanel.isGameStarted = false;
        counter.WaitToCount(25f);
        // The old count had less than 2 s to go, so it would have fired within these 5 s if it
        // were still running.
        world.StepSeconds(5);
        Assert.Empty(fired);
        Assert.Equal("25", number.Value);

        world.Controller.gamePanel.isGameStarted = true;
        world.StepSeconds(25.5);
        Assert.Single(fired);
    }
}
