/*
 * Covers the ways an object or component is removed: at the end of the frame, after a delay in
 * game time, or at once. A TestWorld drives the frames, and a Recorder's journal shows which
 * callbacks ran and in what order.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void DeferredDestroyKeepsObjectUntilEndOfFrameThenItIsAbsent()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        var parent = world.Create("P");
        var child = parent.CreateChild("C");
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        // The killer sits on an object of its own, outside the tree it destroys.
        var killer = world.Create("K").AddComponent<DestroyOnFirstUpdate>();
        killer.Target = parent;
        world.Step();

        Assert.True(killer.SawAliveAfterRequest);
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.False(r.Exists());
        Assert.Null(world.Runtime.Find("P"));
        // Destroying the parent reaches the child's component, which is disabled first and
        // destroyed exactly once.
        Assert.Equal(1, journal.Count(e => e == "r.destroy"));
        Assert.True(journal.IndexOf("r.disable") < journal.IndexOf("r.destroy"));

        // Exists can be called on a null reference and answers false, so callers need no null
        // check first.
        SceneObject? missing = null;
        Assert.False(missing.Exists());
    }

    /// <summary>
    /// The delay is 1 s of scaled time: 0.9 s is too short, 1.1 s is enough, and at scale 0 even 5
    /// s of frames add nothing to it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9, false)]
    [InlineData(1f, 1.1, true)]
    [InlineData(0f, 5.0, false)]
    public void DelayedDestroyRunsOnGameTime(float timeScale, double seconds, bool gone)
    {
        var world = new TestWorld();
        var obj = world.Create();
        world.Runtime.Clock.TimeScale = timeScale;
        world.Runtime.Destroy(obj, 1f);
        world.Host.StepSeconds(seconds);
        Assert.Equal(gone, !obj.Exists());
    }

    [Fact]
    public void DestroyImmediateAndComponentDestroy()
    {
        var world = new TestWorld();
        var obj = world.Create();
        var journal = new List<string>();
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        world.Step();
        world.Runtime.Destroy(r);
        Assert.Same(r, obj.GetComponent<Recorder>());
        world.Step();
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(r.Exists());
        Assert.True(obj.Exists());
        // Frames one and two each log an update; this third one must add none.
        world.Step();
        Assert.Equal(2, journal.Count(e => e == "r.update")); // the frame of the request still runs it
        Assert.Equal("r.destroy", journal[^1]);

        // Takes effect within the call, with no step needed before the checks.
        Runtime.DestroyImmediate(obj);
        Assert.False(obj.Exists());
        Assert.Empty(world.Scene.RootObjects);
    }

    private sealed class DestroyOnFirstUpdate : Component
    {
        public SceneObject? Target { get; set; }

        public bool SawAliveAfterRequest { get; private set; }

        protected internal override void OnUpdate()
        {
            // The second test keeps a target already awaiting removal from being requested again.
            if (Target.Exists() && !Target!.IsDestroyRequested)
            {
                Destroy(Target);
                // Read straight after the request, while the target must still count as existing.
                SawAliveAfterRequest = Target.Exists();
            }
        }
    }
}
