/*
 * Checks Tweens.Replay, which sets a finished tween going again with a new end and duration
 * instead of making another. Play runs the same schedule with new tweens or with replayed ones,
 * and the two recordings must be equal. The other tests cover when Replay refuses by returning
 * false, and that a replayed tween stays tied to its target.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Tests.Core;
using Throttle.Engine.Tweening;

namespace Throttle.Engine.Tests.Tweening;

public class TweenReplayTests
{
    // Each play: frames to wait before it, its end and its duration. A replayed tween must write, frame by
    // frame, exactly what a new tween made at the same moment writes (ease, delay and callbacks kept).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplayedTweenPlaysFrameForFrameAsANewOne(bool withDelay)
    {
        // The longest play takes 0.5 s plus the 0.05 s delay, 33 frames, which fits in the 40 that
        // Play records. The earlier tween is therefore over whenever the next play starts.
        var plays = new[] { (Wait: 0, End: 4f, Duration: 0.25f), (Wait: 20, End: -2f, Duration: 0.1f), (Wait: 12, End: 9f, Duration: 0.5f) };
        var fresh = Play(plays, withDelay, replay: false, out var freshCompletions, out _);
        var replayed = Play(plays, withDelay, replay: true, out var replayedCompletions, out var made);
        Assert.Equal(fresh, replayed);
        Assert.Equal(freshCompletions, replayedCompletions);
        Assert.Equal(3, replayedCompletions);
        // Only the first play had no tween to reuse. Three completions from that one tween show
        // that its callback was kept.
        Assert.Equal(1, made);
    }

    [Fact]
    public void OnlyATweenThatIsOverAndDroppedIsReplayed()
    {
        var world = new TestWorld();
        var value = 0f;
        var playing = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 1f);
        world.Step();
        // A refusal must leave the running tween as it was, still active.
        Assert.False(Tweens.Replay(playing, 5f, 1f));
        Assert.True(playing.IsActive);

        // Killed outside the tween pass: still in the system's list until the next pass drops it.
        playing.Kill();
        Assert.False(Tweens.Replay(playing, 5f, 1f));
        // This pass drops the killed tween from the system's list, and only then may it be used
        // again.
        world.Step();
        Assert.True(Tweens.Replay(playing, 5f, 1f));
        Assert.True(playing.IsActive);
        Assert.False(playing.IsComplete);

        var inSequence = Tweens.To(world.Runtime, () => value, v => value = v, 2f, 0.05f);
        Tweens.Sequence(world.Runtime).Append(inSequence);
        world.Step(10);
        // Over after 3 frames, but a tween that was placed in a sequence is still refused.
        Assert.False(Tweens.Replay(inSequence, 5f, 1f));

        var position = world.Create().Transform;
        var move = position.TweenMove(new System.Numerics.Vector3(1f, 0f, 0f), 0.05f);
        world.Step(10);
        // A transform's move tween is refused even when it is over, and null gives false rather
        // than an exception. A caller can thus fall back to a new tween in either case, as Play
        // does.
        Assert.False(Tweens.Replay(move, 5f, 1f));
        Assert.False(Tweens.Replay(null, 5f, 1f));

        // Lets the 1 s replay started above run out, so the tween could be replayed again and the
        // negative duration is the reason for the exception.
        world.Step(70);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Replay(playing, 5f, -1f));
    }

    [Fact]
    public void AReplayedTweenStillDiesWithItsTarget()
    {
        var world = new TestWorld();
        var target = world.Create();
        var value = 0f;
        var tween = Tweens.To(world.Runtime, () => value, v => value = v, 1f, 0.05f).SetTarget(target);
        // The tween needs 3 frames; the others make sure that it is finished and dropped before
        // the replay.
        world.Step(5);
        Assert.True(Tweens.Replay(tween, 3f, 1f));
        // Stops 6 frames into a 60-frame replay, so the value would go on changing if the target's
        // end were not noticed.
        world.Step(6);
        var reached = value;
        Runtime.DestroyImmediate(target);
        world.Step(10);
        Assert.Equal(reached, value);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Plays the schedule in one world and returns the value after each of the 40 frames that
    /// follow a start, 120 samples for three plays. Frames spent waiting are not recorded. made
    /// counts the tweens created, and completions counts the OnComplete calls.
    /// </summary>
    private static List<float> Play((int Wait, float End, float Duration)[] plays, bool withDelay, bool replay, out int completions, out int made)
    {
        var world = new TestWorld();
        var value = 1f;
        var written = new List<float>();
        // A lambda cannot capture an out parameter, so completions are counted in a local and
        // copied at the end.
        var done = 0;
        made = 0;
        Tween? tween = null;
        foreach (var (wait, end, duration) in plays)
        {
            world.Step(wait);
            // With replay off, Replay is not called at all. With it on, the first call gets null
            // and returns false, so the tween is created here and reused from then on.
            if (!replay || !Tweens.Replay(tween, end, duration))
            {
                made++;
                tween = Tweens.To(world.Runtime, () => value, v => value = v, end, duration)
                    .SetEase(Ease.InOutQuad)
                    .OnComplete(() => done++);
                if (withDelay)
                {
                    tween.SetDelay(0.05f);
                }
            }

            for (var i = 0; i < 40; i++)
            {
                world.Step();
                written.Add(value);
            }
        }

        completions = done;
        return written;
    }
}
