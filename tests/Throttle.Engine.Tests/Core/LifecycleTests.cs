/*
 * Pins down when component callbacks run and in what order, from spawning through frames,
 * activation, pausing and errors. Components write entries to a journal list, a TestWorld advances
 * the frames, and the tests compare the list with the expected sequence. Entries for physics steps
 * are often filtered out, because whether a frame owes one depends on accumulated time and not on
 * the lifecycle. The private components at the end supply routines, spawning during an update and
 * a failing update.
 */
using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Routines;

namespace Throttle.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void CreationThenEnableThenStartBeforeFirstStepAndUpdate()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        Assert.Empty(journal); // detached: nothing runs yet

        // Spawning runs create and enable within the call; start waits for the next frame.
        world.Runtime.Spawn(obj);
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);

        world.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late" }, journal);
        world.Step(2);
        Assert.Contains("r.step", journal); // 2 frames at 60 fps owe one 0.02 s step
        Assert.Single(journal, e => e == "r.start");
        Assert.True(journal.IndexOf("r.start") < journal.IndexOf("r.step"));
    }

    /// <summary>
    /// An object inactive when spawned gets no callbacks at all, not even create, until it is first
    /// activated.
    /// </summary>
    [Fact]
    public void InactiveObjectWakesOnActivationAndStartsOnce()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("A");
        obj.SetActive(false);
        obj.AddComponent<Recorder>().Journal = journal;
        world.Runtime.Spawn(obj);
        world.Step();
        Assert.Empty(journal);

        obj.SetActive(true);
        world.Step();
        obj.SetActive(false);
        world.Step();
        obj.SetActive(true);
        world.Step();

        // Three frames pass after the first activation, and the middle one, while inactive, adds
        // nothing. Create and start appear once, whereas enable returns with the second
        // activation.
        Assert.Equal(
            new[] { "r.create", "r.enable", "r.start", "r.update", "r.late", "r.disable", "r.enable", "r.update", "r.late" },
            journal.Where(e => e != "r.step"));
    }

    [Fact]
    public void ParentDeactivationDisablesChildrenAndDisabledComponentSkipsFrames()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        var parent = world.Create("P");
        var child = parent.CreateChild("C");
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        world.Step();
        Assert.True(child.ActiveInHierarchy);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; just its effective state follows the parent, so
        // reactivating the parent brings it back.
        Assert.True(child.ActiveSelf);
        Assert.Equal("r.disable", journal[^1]);

        journal.Clear();
        parent.SetActive(true);
        // Disabling logs at once, and the three frames after it add no update. Start is absent
        // too, as it already ran before the journal was cleared.
        r.Enabled = false;
        world.Step(3);
        Assert.Equal(new[] { "r.enable", "r.disable" }, journal);
    }

    [Fact]
    public void FrameRunsItsMomentsInOrder()
    {
        var world = new TestWorld(fps: 50); // exactly one physics step per frame
        var journal = new List<string>();
        var obj = world.Create();
        var probe = obj.AddComponent<OrderProbe>();
        probe.Journal = journal;
        world.Step(); // start, and the routine begins
        // Drops the first frame's entries. The routine is now waiting for a physics step, so the
        // next frame shows one whole lap of its loop.
        journal.Clear();
        world.Step();

        // A waiting routine resumes after the component callback of the same moment: after the
        // step, after the update and after the late update.
        Assert.Equal(
            new[] { "step", "routine.step", "update", "routine.frame", "late", "routine.end" },
            journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        var spawner = world.Create().AddComponent<SpawnOnUpdate>();
        spawner.Journal = journal;
        world.Step();
        // Spawned in the middle of an update, the object is created and enabled immediately but
        // gets no start, update or late update in that frame.
        Assert.Equal(new[] { "r.create", "r.enable" }, journal);
        world.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late" }, journal.Where(e => e != "r.step"));
    }

    /// <summary>
    /// An exception from one component must not end the frame. Bad is created before Good, yet Good
    /// still gets both of its updates, and the log line names the type, the callback and the
    /// object.
    /// </summary>
    [Fact]
    public void ThrowingComponentIsLoggedAndOthersStillRun()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        world.Create("Bad").AddComponent<Thrower>();
        world.Create("Good").AddComponent<Recorder>().Journal = journal;
        world.Step(2);
        Assert.Equal(2, journal.Count(e => e == "r.update"));
        Assert.Contains(world.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Thrower.Update on 'Bad'"));
    }

    [Fact]
    public void PauseAndResumeReachListenersAndFreezeTheClock()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        world.Create().AddComponent<Recorder>().Journal = journal;
        world.Step();
        var time = world.Runtime.Clock.Time;

        world.Host.Pause();
        // Thirty frames are requested while paused, and none may move the clock.
        world.Step(30);
        Assert.Equal(time, world.Runtime.Clock.Time);
        world.Host.Resume();

        // One notice for the pause and one for the resume, however many frames lie between.
        Assert.Equal(new[] { "r.pause(True)", "r.pause(False)" }, journal.Where(e => e.StartsWith("r.pause")));
    }

    /// <summary>
    /// Logs its own callbacks and the points where its routine resumes into the same list, so their
    /// relative order can be read off.
    /// </summary>
    private sealed class OrderProbe : Component
    {
        public List<string> Journal { get; set; } = new();

        protected internal override void Start()
        {
            StartRoutine(Loop());
        }

        protected internal override void OnPhysicsStep() => Journal.Add("step");

        protected internal override void OnUpdate() => Journal.Add("update");

        protected internal override void OnLateUpdate() => Journal.Add("late");

        /// <summary>
        /// Passes through three waits per lap, and the bare null resumes after the next update.
        /// With one physics step per frame, a lap takes exactly one frame.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Journal.Add("routine.step");
                yield return null;
                Journal.Add("routine.frame");
                yield return Wait.EndOfFrame;
                Journal.Add("routine.end");
            }
        }
    }

    private sealed class SpawnOnUpdate : Component
    {
        /// <summary>
        /// Without this flag another object would be spawned each frame, and its entries would mix
        /// into the same journal.
        /// </summary>
        private bool done;

        public List<string> Journal { get; set; } = new();

        protected internal override void OnUpdate()
        {
            if (!done)
            {
                done = true;
                var obj = new SceneObject("Spawned");
                // The journal must be set before Spawn, which already logs create and enable
                // during the call.
                obj.AddComponent<Recorder>().Journal = Journal;
                Runtime.Spawn(obj);
            }
        }
    }

    /// <summary>
    /// Fails on each update, so the error recurs in both frames of the test.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
