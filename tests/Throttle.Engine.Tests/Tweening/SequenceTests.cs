/*
 * Runs tween sequences on a test world whose frames last 1/60 s, so 30 steps are half a second. A
 * sequence is built first by placing tweens, gaps and callbacks on its timeline, and then plays as
 * the world steps. The tests check that placement, how the timeline behaves when looped, which
 * tweens it refuses, and how routines wait for a tween to end.
 */
using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Tests.Core;
using Throttle.Engine.Tweening;

namespace Throttle.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void TimelinePlacesTweensAndCallbacks()
    {
        var world = new TestWorld();
        var t = world.Create().Transform;
        var journal = new List<string>();
        var clock = world.Runtime.Clock;
        var sequence = Tweens.Sequence(world.Runtime);
        // Timeline in seconds: X runs 0 to 0.5 and Y 0.5 to 1. Join starts the scale together with
        // Y, at 0.5. The gap then stretches the end from 1 to 1.25, where the callback sits.
        // Insert puts Z at 0.25 to 0.75 without moving the end.
        sequence
            .Append(t.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenMoveY(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => journal.Add($"y@{clock.FrameCount}")))
            .Join(t.TweenScale(3f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => journal.Add($"callback@{clock.FrameCount}"))
            .Insert(0.25f, t.TweenMoveZ(2f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => journal.Add($"done@{clock.FrameCount}"));
        Assert.Equal(1.25f, sequence.Duration);

        // At 0.25 s X is halfway, while Z is only due to start and the scale has not been touched.
        world.Step(15);
        MathAssertNear(new Vector3(0.5f, 0f, 0f), t.Position);
        Assert.Equal(Vector3.One, t.LocalScale);
        // At 0.75 s X, Z and the scale have reached their ends and Y is halfway.
        world.Step(30);
        MathAssertNear(new Vector3(1f, 0.5f, 2f), t.Position);
        Assert.Equal(3f, t.LocalScale.X);
        world.Step(60);
        Assert.Equal(new Vector3(1f, 1f, 2f), t.Position);
        // Frame 75 is 1.25 s. The callback at the very end of the timeline still comes before the
        // sequence's own completion.
        Assert.Equal(["y@60", "callback@75", "done@75"], journal);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void YoyoSequenceReturnsToTheStartAndRestartReplays()
    {
        var world = new TestWorld();
        var t = world.Create().Transform;
        var calls = 0;
        var yoyo = Tweens.Sequence(world.Runtime)
            .Append(t.TweenMoveX(1f, 0.5f))
            .Append(t.TweenMoveY(1f, 0.5f))
            .AppendCallback(() => calls++)
            .SetLoops(2, LoopType.Yoyo);
        world.Step(60);
        MathAssertNear(new Vector3(1f, 1f, 0f), t.Position);
        // 1.5 s is halfway back: Y has been undone, and X is still at its end because it is undone
        // last.
        world.Step(30);
        Assert.Equal(1f, t.Position.X, 3);
        Assert.Equal(0f, t.Position.Y);
        world.Step(30);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.False(yoyo.IsActive);
        // The callback fires on the way forward and not again on the way back.
        Assert.Equal(1, calls);

        var u = world.Create().Transform;
        var values = new List<float>();
        Tweens.Sequence(world.Runtime)
            .Append(u.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => values.Add(u.Position.X))
            .SetLoops(3, LoopType.Restart);
        world.Step(75);
        // Each cycle lasts 30 frames, so frame 75 is halfway through the third. The callback reads
        // 1 both times, which shows that the tween's end is written before the rewind to the
        // start.
        Assert.Equal([1f, 1f], values);
        Assert.Equal(0.5f, u.Position.X, 3);
        world.Step(30);
        Assert.Equal([1f, 1f, 1f], values);
    }

    [Fact]
    public void PlacedTweensMustBeFreshAndFinite()
    {
        var world = new TestWorld();
        var value = 0f;
        var sequence = Tweens.Sequence(world.Runtime);
        var endless = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 1f).SetLoops(-1);
        // An endless tween has no length, so nothing could be placed after it.
        Assert.Throws<InvalidOperationException>(() => sequence.Append(endless));
        var placed = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 1f);
        sequence.Append(placed);
        // A tween belongs to one sequence at most; a second would also try to drive it.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence(world.Runtime).Append(placed));
        world.Step();
        // Once the sequence has begun to play, its timeline is closed to additions.
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
    }

    [Fact]
    public void RoutinesWaitForTweensCompletedOrKilled()
    {
        var world = new TestWorld();
        var runner = world.Create().AddComponent<Runner>();
        var value = 0f;
        var clock = world.Runtime.Clock;
        var finished = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 0.5f);
        var killed = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 5f);
        long resumedAfterFinish = -1, resumedAfterKill = -1;
        var valueSeen = -1f;
        // One routine yields the tween itself and the other its WaitForCompletion(); both forms
        // must work.
        runner.StartRoutine(WaitFor(finished, () =>
        {
            resumedAfterFinish = clock.FrameCount;
            valueSeen = value;
        }));
        runner.StartRoutine(WaitFor(killed.WaitForCompletion(), () => resumedAfterKill = clock.FrameCount));
        world.Step(10);
        killed.Kill();
        world.Step(60);
        // The tween ends in frame 30 and its routine goes on in frame 31, by which time the final
        // value has been written. The kill after frame 10 likewise frees its routine in frame 11,
        // long before the 5 s are up.
        Assert.Equal(31, resumedAfterFinish);
        Assert.Equal(1f, valueSeen);
        Assert.Equal(11, resumedAfterKill);
    }

    /// <summary>
    /// Suspends once on the given object, then runs the action in the frame the routine is resumed.
    /// </summary>
    private static IEnumerator WaitFor(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private static void MathAssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Needs no body: it only gives the test a component to start routines on.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
