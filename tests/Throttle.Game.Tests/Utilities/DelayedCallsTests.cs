/*
 * Checks that DelayedCalls runs an action once after its delay, in game time or real time, and
 * drops it when its host is hidden or destroyed or the routine is stopped first. Each test
 * schedules on an empty Host component in a GameDataWorld, steps the headless clock and reads what
 * the action left behind.
 */
using Throttle.Engine.Core;
using Throttle.Game.Tests.Data;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.Utilities;

public sealed class DelayedCallsTests
{
    private sealed class Host : Component
    {
    }

    [Fact]
    public void RunsOnceAfterTheGameTimeDelay()
    {
        var world = new GameDataWorld(fps: 50);
        var host = world.Create().AddComponent<Host>();
        var calls = new List<float>();

        DelayedCalls.Invoke(host, () => calls.Add(world.Runtime.Clock.Time), 1.5f);
        // At 50 frames a second this is 73 frames, two short of the 75 that make 1.5 s. The full
        // second after it leaves time for a second run, which Single would reject.
        world.Host.StepSeconds(1.46);
        Assert.Empty(calls);
        world.Host.StepSeconds(1.0);

        Assert.InRange(Assert.Single(calls), 1.5f, 1.55f);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void CancelledBeforeTheTimeNeverRuns(string how)
    {
        var world = new GameDataWorld();
        var host = world.Create().AddComponent<Host>();
        var ran = false;

        var routine = DelayedCalls.Invoke(host, () => ran = true, 1.5f);
        world.Host.StepSeconds(1.0);
        switch (how)
        {
            case "hide":
                host.Owner.SetActive(false);
                break;
            case "destroy":
                world.Runtime.Destroy(host.Owner);
                break;
            default:
                routine.Stop();
                break;
        }

        world.Host.StepSeconds(1.0);
        // Showing the object again for another second proves that hiding cancels the call for good
        // and doesn't just pause it.
        if (how == "hide")
        {
            host.Owner.SetActive(true);
            world.Host.StepSeconds(1.0);
        }

        Assert.False(ran);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void GameTimeStopsWithTheTimeScaleAndRealTimeDoesNot()
    {
        var world = new GameDataWorld();
        var host = world.Create().AddComponent<Host>();
        var gameCall = false;
        var realCall = false;

        DelayedCalls.Invoke(host, () => gameCall = true, 0.5f);
        DelayedCalls.InvokeRealtime(host, () => realCall = true, 0.5f);
        world.Runtime.Clock.TimeScale = 0f;
        world.Host.StepSeconds(1.0);

        Assert.True(realCall);
        Assert.False(gameCall);

        world.Runtime.Clock.TimeScale = 1f;
        // No game time passed while the scale was 0, so the whole 0.5 s delay was still to come.
        world.Host.StepSeconds(0.6);
        Assert.True(gameCall);
    }
}
