/*
 * Checks the core behaviour of single tweens: values, clocks, loops, delays, callbacks, control
 * calls and lifetime. Tweens.To takes a getter and a setter, so many tests animate a local
 * variable and read it back after stepping the world. A frame is 1/60 s, and the step counts are
 * chosen to stop at a known point of the tween. Values partway are compared with a tolerance,
 * final values exactly.
 */
using System.Numerics;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tests.Core;
using Throttle.Engine.Tweening;

namespace Throttle.Engine.Tests.Tweening;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void CompletedTweensLandExactlyOnTheirEnd(Ease ease)
    {
        var world = new TestWorld();
        var t = world.Create().Transform;
        // The ends are mostly fractions that a float cannot hold exactly, and most durations are
        // not whole frames: 0.37 s is 22.2. Computing start + (end - start) at the finish could be
        // off by a rounding error, so the end itself has to be written.
        var end = new Vector3(1.1f, 2.3f, -7.7f);
        var move = t.TweenMove(end, 0.37f).SetEase(ease);
        var value = 0.3f;
        Tweens.To(world.Runtime, () => value, v => value = v, 0.7f, 0.41f).SetEase(ease);
        var color = ColorF.Black;
        Tweens.To(world.Runtime, () => color, c => color = c, new ColorF(0.3f, 0.6f, 0.9f, 0.1f), 0.29f).SetEase(ease);
        var anchored = new Vector2(-3f, 7f);
        Tweens.To(world.Runtime, () => anchored, a => anchored = a, new Vector2(-21215f, 0.3f), 0.33f).SetEase(ease);
        var rotation = Quaternion.Identity;
        var turned = Rotations.FromEuler(10f, 170f, -30f);
        Tweens.To(world.Runtime, () => rotation, r => rotation = r, turned, 0.45f).SetEase(ease);
        // The longest tween, 0.45 s, takes 27 frames, so by frame 30 the five are over.
        world.Step(30);
        Assert.Equal(end, t.Position);
        Assert.Equal(0.7f, value);
        Assert.Equal(new ColorF(0.3f, 0.6f, 0.9f, 0.1f), color);
        Assert.Equal(new Vector2(-21215f, 0.3f), anchored);
        Assert.Equal(turned, rotation);
        Assert.False(move.IsActive);
        Assert.True(move.IsComplete);
    }

    [Fact]
    public void ProgressFollowsTheGameClockWithOutQuadByDefault()
    {
        var world = new TestWorld();
        float linear = 0f, byDefault = 0f;
        Tweens.To(world.Runtime, () => linear, v => linear = v, 10f, 1f).SetEase(Ease.Linear);
        var tween = Tweens.To(world.Runtime, () => byDefault, v => byDefault = v, 10f, 1f);
        world.Step(30);
        Assert.Equal(5f, linear, 3);
        // OutQuad at half time is 1 - 0.5^2 = 0.75, hence 7.5 of 10.
        Assert.Equal(7.5f, byDefault, 3);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        // Frame 59 is still short of the full second; the tween must end on frame 60, neither
        // earlier nor later.
        world.Step(29);
        Assert.True(tween.IsActive);
        world.Step(1);
        Assert.False(tween.IsActive);
    }

    // Value at 1.5 s and at the end of a 0 -> 1 tween of 1 s, and how many cycles reported their end.
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0.5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 0.5f, 1f)]
    [InlineData(LoopType.Restart, 2, 0.5f, 1f)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 3f)]
    public void LoopsPlayTheirCycles(LoopType type, int loops, float atOneAndAHalf, float atEnd)
    {
        var world = new TestWorld();
        var value = 0f;
        var steps = 0;
        var completions = 0;
        var tween = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 1f)
            .SetEase(Ease.Linear)
            .SetLoops(loops, type)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completions++);
        world.Step(90);
        // Halfway through the second cycle. Yoyo is on its way back and Restart is repeating 0 to
        // 1, so both read 0.5, while Incremental carries on from 1 and reads 1.5.
        Assert.Equal(atOneAndAHalf, value, 3);
        world.Step(60 * loops);
        // An even number of Yoyo cycles ends at the start value, an odd number at the end value.
        // Incremental adds up to 3 after three cycles.
        Assert.Equal(atEnd, value);
        // The step callback comes once per cycle, the last one included, but completion is
        // reported once for the whole tween.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void EndlessLoopsKeepGoingUntilKilled()
    {
        var world = new TestWorld();
        var value = 0f;
        var tween = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // 615 frames are 10.25 s: 20 whole cycles of 0.5 s and half of the next. Cycle 21 runs
        // forward, so the value is 0.5.
        world.Step(60 * 10 + 15);
        Assert.True(tween.IsActive);
        Assert.Equal(20, tween.CompletedLoops);
        Assert.Equal(0.5f, value, 3);
        tween.Kill();
        world.Step(10);
        // Kill leaves the value where it was and does not move it to either end.
        Assert.Equal(0.5f, value, 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenItEnds()
    {
        var world = new TestWorld();
        var value = 0f;
        var started = false;
        var tween = Tweens.To(world.Runtime, () => value, v => value = v, 10f, 0.5f)
            .SetEase(Ease.Linear)
            .SetDelay(0.5f)
            .OnStart(() => started = true);
        // 24 frames are 0.4 s, still inside the 0.5 s delay.
        world.Step(24);
        Assert.False(started);
        // Changed during the delay to show which start value is used.
        value = 4f;
        world.Step(6 + 15);
        Assert.True(started);
        // Six frames finish the delay and 15 more are half the tween: 4 + (10 - 4) * 0.5 = 7. A
        // start read at creation would give 5.
        Assert.Equal(7f, value, 2);
        world.Step(15);
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);
    }

    // Game-clock and real-clock tweens with a delay under time scales 0 and 1: done after 2 s of real time?
    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(0f, false, false)]
    [InlineData(1f, true, true)]
    [InlineData(0f, true, true)]
    public void EachTweenRunsOnItsOwnClock(float timeScale, bool unscaled, bool done)
    {
        var world = new TestWorld();
        world.Runtime.Clock.TimeScale = timeScale;
        var value = 0f;
        var tween = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 1f).SetDelay(0.5f).SetUpdate(unscaled);
        // Delay and duration add up to 1.5 s, so 2 s are enough for a tween whose clock is
        // running. At time scale 0 the game clock stands still and a tween on it never leaves its
        // delay, so the value stays 0.
        world.Step(120);
        Assert.Equal(done, !tween.IsActive);
        Assert.Equal(done ? 1f : 0f, value);
    }

    [Fact]
    public void CallbacksComeInOrder()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        var value = 0f;
        Tweens.To(world.Runtime, () => value, v => value = v, 1f, 0.25f)
            .SetLoops(2)
            .OnStart(() => journal.Add("start"))
            .OnUpdate(() =>
            {
                // Runs of updates are folded into one entry, so the journal does not depend on the
                // number of frames. Reading the last entry also requires that "start" came first,
                // since an empty list would throw.
                if (journal[^1] != "update")
                {
                    journal.Add("update");
                }
            })
            .OnStepComplete(() => journal.Add("step"))
            .OnComplete(() => journal.Add("complete"))
            .OnKill(() => journal.Add("kill"));
        world.Step(60);
        // The last cycle reports its step before the completion, and OnKill follows even though
        // the tween ended by itself.
        Assert.Equal(["start", "update", "step", "update", "step", "complete", "kill"], journal);
    }

    [Fact]
    public void KillCompleteRestartAndPause()
    {
        var world = new TestWorld();
        float a = 0f, b = 0f, c = 0f, d = 0f;
        var completed = new List<string>();
        var killed = Tweens.To(world.Runtime, () => a, v => a = v, 1f, 1f).OnComplete(() => completed.Add("a"));
        var finished = Tweens.To(world.Runtime, () => b, v => b = v, 1f, 1f).OnComplete(() => completed.Add("b"));
        var restarted = Tweens.To(world.Runtime, () => c, v => c = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        var paused = Tweens.To(world.Runtime, () => d, v => d = v, 1f, 1f).SetEase(Ease.Linear);
        world.Step(30);
        var aHalf = a;
        killed.Kill();
        finished.Complete();
        restarted.Restart();
        paused.Pause();
        // Checked before the next step: Restart has already written the start value, and Complete
        // the end value.
        Assert.Equal(0f, c);
        Assert.Equal(1f, b);
        world.Step(15);
        Assert.Equal(aHalf, a);
        // Complete runs the completion callback, Kill does not.
        Assert.Equal(["b"], completed);
        Assert.True(c > 0f);
        // Paused at half time, the tween did not move during the 15 frames.
        Assert.Equal(0.5f, d, 3);
        Assert.False(paused.IsPlaying);
        paused.Play();
        // Play goes on from the pause, so the remaining 30 frames are just enough to finish.
        world.Step(30);
        Assert.False(paused.IsActive);
        Assert.Equal(1f, d);
    }

    [Fact]
    public void ZeroLengthTweenJumpsOnTheFirstFrame()
    {
        var world = new TestWorld();
        var value = 0f;
        var done = false;
        Tweens.To(world.Runtime, () => value, v => value = v, 3f, 0f).OnComplete(() => done = true);
        // Even with no duration, the value is set and completion reported by the first step.
        world.Step();
        Assert.Equal(3f, value);
        Assert.True(done);
    }

    [Fact]
    public void DelayedCallRunsOnce()
    {
        var world = new TestWorld();
        var calls = new List<long>();
        Tweens.Delay(world.Runtime, 0.5f, () => calls.Add(world.Runtime.Clock.FrameCount));
        world.Step(120);
        // 0.5 s is frame 30. The 90 frames after it would reveal a second call.
        Assert.Equal([30L], calls);
    }

    [Fact]
    public void TweenDiesWithItsTargetWithoutError()
    {
        var world = new TestWorld();
        var obj = world.Create();
        var child = obj.CreateChild("Child");
        var kills = 0;
        var completes = 0;
        // Three ways of being tied to the destroyed object: its own transform, a child's
        // transform, and a component set as target. The last is needed for plain value tweens,
        // whose getter and setter name no object.
        var own = obj.Transform.TweenMove(Vector3.One, 1f).OnKill(() => kills++).OnComplete(() => completes++);
        var childs = child.Transform.TweenScale(2f, 1f);
        var custom = 0f;
        var byComponent = Tweens.To(world.Runtime, () => custom, v => custom = v, 1f, 1f)
            .SetTarget(child.AddComponent<Marker>());
        world.Step(10);
        world.Runtime.Destroy(obj);
        world.Step(5);
        Assert.False(own.IsActive);
        Assert.False(childs.IsActive);
        Assert.False(byComponent.IsActive);
        // Losing the target counts as a kill and not as a completion, and it must not leave a
        // warning in the log.
        Assert.Equal(1, kills);
        Assert.Equal(0, completes);
        Assert.DoesNotContain(world.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(0, TweenSystem.Of(world.Runtime).ActiveCount);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var world = new TestWorld();
        var first = world.Create("First").Transform;
        var second = world.Create("Second").Transform;
        var a = first.TweenMove(Vector3.One, 1f);
        var b = first.TweenScale(2f, 1f);
        var c = second.TweenMove(Vector3.One, 1f);
        world.Step(10);
        // Returns how many tweens were stopped: the move and the scale on this transform.
        Assert.Equal(2, Tweens.Kill(first));
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.True(c.IsActive);
        Assert.Equal(1, Tweens.Kill(second, complete: true));
        // With complete set, the tween is taken to its end before it stops, although only 10 of
        // its 60 frames were played.
        Assert.Equal(Vector3.One, second.Position);
    }

    [Fact]
    public void FailingSetterKillsOnlyItsTweenAndIsLogged()
    {
        var world = new TestWorld();
        var value = 0f;
        var bad = Tweens.To(world.Runtime, () => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var good = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 1f);
        // Enough frames for the good tween to finish beside the failing one.
        world.Step(70);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, value);
        Assert.False(good.IsActive);
        // A single error line shows that the failing tween was stopped at its first throw and not
        // tried again in later frames.
        Assert.Single(world.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        var world = new TestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(world.Runtime, () => 0f, _ => { }, 1f, -1f));
        var tween = Tweens.To(world.Runtime, () => 0f, _ => { }, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetDelay(-1f));
        // -1 means endless, so the refused values begin at -2.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(-2));
        // Created on its own and not through a world, the object has no runtime whose clock could
        // drive a tween.
        var detached = new Throttle.Engine.Core.SceneObject("Detached");
        Assert.Throws<InvalidOperationException>(() => detached.Transform.TweenMove(Vector3.One, 1f));
    }

    /// <summary>
    /// Empty on purpose: it only serves as a component that a tween can have as its target.
    /// </summary>
    private sealed class Marker : Throttle.Engine.Core.Component
    {
    }
}
