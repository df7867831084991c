/*
 * Runs coroutine-style routines in a simulated world and checks when they start, resume and stop.
 * A test makes a world, attaches an empty component to own the routines, starts one or more
 * iterators and steps a number of frames. The iterators at the bottom report back through a
 * callback, a list of frame numbers or a shared journal, which the test compares with the expected
 * order. StartRoutine runs an iterator up to its first yield at once, so work before that yield
 * counts as frame 0.
 */
using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory rows name a wait by enum value and the
    /// test builds the wait object from it.
    /// </summary>
    public enum WaitCase
    {
        GameSeconds,
        RealSeconds,
        PhysicsStep,
        Until,
        While,
    }

    // Each wait under time scales 1, 0 and 0.001: the frame at which the routine resumed, or -1.
    [Theory]
    [InlineData(WaitCase.GameSeconds, 1f, 60)]
    [InlineData(WaitCase.GameSeconds, 0f, -1)]
    [InlineData(WaitCase.GameSeconds, 0.001f, -1)]
    [InlineData(WaitCase.RealSeconds, 1f, 60)]
    [InlineData(WaitCase.RealSeconds, 0f, 60)]
    [InlineData(WaitCase.RealSeconds, 0.001f, 60)]
    [InlineData(WaitCase.PhysicsStep, 1f, 2)]
    [InlineData(WaitCase.PhysicsStep, 0f, -1)]
    [InlineData(WaitCase.Until, 0f, 10)]
    [InlineData(WaitCase.While, 0f, 10)]
    public void WaitsResumeOnTheirClock(WaitCase kind, float timeScale, int expectedFrame)
    {
        var world = new TestWorld();
        world.Runtime.Clock.TimeScale = timeScale;
        var runner = world.Create().AddComponent<Runner>();
        var clock = world.Runtime.Clock;
        // Frame counts are never negative, so -1 can stand for a routine that did not resume.
        var resumedAt = -1L;

        object wait = kind switch
        {
            WaitCase.GameSeconds => Wait.Seconds(1f),
            WaitCase.RealSeconds => Wait.RealSeconds(1f),
            WaitCase.PhysicsStep => Wait.PhysicsStep,
            WaitCase.Until => Wait.Until(() => clock.FrameCount >= 10),
            _ => Wait.While(() => clock.FrameCount < 10),
        };

        runner.StartRoutine(Once(wait, () => resumedAt = clock.FrameCount));
        // One second takes 60 frames at scale 1, so 180 frames are three seconds. At scale 0.001
        // that adds up to 0.003 game seconds, far short of the one second waited for.
        world.Step(180);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void FirstPartRunsAtOnceAndNextFrameWaitsOneFrame()
    {
        var world = new TestWorld();
        var runner = world.Create().AddComponent<Runner>();
        var steps = new List<long>();
        var clock = world.Runtime.Clock;
        runner.StartRoutine(Frames(steps, clock));
        // No step has run yet, so this 0 was recorded inside StartRoutine.
        Assert.Equal(new long[] { 0 }, steps);
        world.Step(3);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, steps);
    }

    [Fact]
    public void NestedRoutinesAndWaitingForAnotherRoutine()
    {
        var world = new TestWorld();
        var runner = world.Create().AddComponent<Runner>();
        var journal = new List<string>();
        // Three yields put "inner" in the journal at frame 3. It was started first, yet
        // "outer.begin" leads because Outer writes before its first yield.
        var inner = runner.StartRoutine(Delay(journal, "inner", 3));
        runner.StartRoutine(WaitFor(journal, inner));
        runner.StartRoutine(Outer(journal));
        world.Step(10);
        // Outer goes on only when the nested iterator has finished, so "nested" comes before
        // "outer.end". "after inner" has to follow "inner", since WaitFor yielded that routine.
        Assert.Equal(new[] { "outer.begin", "nested", "outer.end", "inner", "after inner" }, journal);
        Assert.False(inner.IsRunning);
    }

    [Fact]
    public void DeactivationStopsRoutinesButDisablingDoesNot()
    {
        var world = new TestWorld();
        var obj = world.Create();
        var runner = obj.AddComponent<Runner>();
        var ticks = 0;
        var routine = runner.StartRoutine(Forever(() => ticks++));

        runner.Enabled = false;
        world.Step(3);
        // One tick came from StartRoutine and three from the frames, although the component was
        // disabled throughout.
        Assert.Equal(4, ticks);
        Assert.True(routine.IsRunning);

        obj.SetActive(false);
        // Activating the object again must not revive the routine: the count stays at 4 over the
        // next three frames.
        obj.SetActive(true);
        world.Step(3);
        Assert.Equal(4, ticks);
        Assert.False(routine.IsRunning);

        var second = runner.StartRoutine(Forever(() => ticks++));
        // The fifth tick happened when the routine started. Stopping it before a step means the
        // next two frames add nothing.
        second.Stop();
        world.Step(2);
        Assert.Equal(5, ticks);

        obj.SetActive(false);
        // On an inactive object StartRoutine still returns a Routine, but one that is not running
        // and whose first part was not executed, so the count stays at 5.
        var refused = runner.StartRoutine(Forever(() => ticks++));
        Assert.False(refused.IsRunning);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void ThrowingRoutineStopsAndIsLogged()
    {
        var world = new TestWorld();
        var runner = world.Create("Owner").AddComponent<Runner>();
        var routine = runner.StartRoutine(Throws());
        // The exception is raised while the world steps, and Step must return normally for the
        // asserts below to be reached.
        world.Step(2);
        Assert.False(routine.IsRunning);
        Assert.Contains(world.Lines, l => l.Message.Contains("Routine of Runner on 'Owner' threw"));
    }

    private static IEnumerator Once(object wait, Action after)
    {
        // The callback runs as soon as the wait is over, so the frame count it reads is the frame
        // of resumption.
        yield return wait;
        after();
    }

    private static IEnumerator Frames(List<long> steps, Throttle.Engine.Time.GameClock clock)
    {
        for (var i = 0; i < 4; i++)
        {
            steps.Add(clock.FrameCount);
            yield return null;
        }
    }

    private static IEnumerator Delay(List<string> journal, string name, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        journal.Add(name);
    }

    private static IEnumerator WaitFor(List<string> journal, Routine other)
    {
        yield return other;
        journal.Add("after inner");
    }

    private static IEnumerator Outer(List<string> journal)
    {
        journal.Add("outer.begin");
        yield return Nested(journal);
        journal.Add("outer.end");
    }

    private static IEnumerator Nested(List<string> journal)
    {
        yield return null;
        journal.Add("nested");
    }

    /// <summary>
    /// The loop has no end of its own. The yield in each turn hands control back, so a routine made
    /// from it ends only when it is stopped from outside.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator Throws()
    {
        // Yielding first moves the throw out of StartRoutine and into a later frame.
        yield return null;
        throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// Exists to own routines. Its name is part of the log text that
    /// ThrowingRoutineStopsAndIsLogged expects, so renaming it breaks that test.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
