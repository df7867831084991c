/*
 * Drives a world of scene objects frame by frame and gives game code its entry points for
 * creating, copying, finding and destroying them. Tick is the hub: it walks the clock, lifecycle
 * calls, routines and added systems in one order, and returns early while IsPaused is set. Copies
 * go through Copy, which yields a detached tree, and then Place, which puts that tree into the
 * world, so the pose is set between the two. Destroy only queues its target; ProcessDestroys
 * empties the queues late in Tick, after the late updates and before scene switches. SceneObject
 * calls back into NotifyDestroyed so that systems can let go of what they hold.
 */
using System.Numerics;
using Throttle.Engine.Device;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Routines;
using Throttle.Engine.Scenes;
using Throttle.Engine.Storage;
using Throttle.Engine.Threading;
using Throttle.Engine.Time;

namespace Throttle.Engine.Core;

/// <summary>
/// One running world: scenes, clocks, input, routines and engine systems, advanced one frame per
/// <see cref="Tick"/> in the fixed order the game relies on:
/// input; queued main-thread actions; physics steps (every-step calls, physics, contacts, step routines);
/// every-frame calls; frame routines; tweens; after-every-frame calls; removal of destroyed objects and
/// scene switches; drawing; end-of-frame routines.
/// </summary>
public sealed class Runtime
{
    private readonly List<RuntimeSystem> systems = new();
    /// <summary>
    /// IsDestroyRequested on the object keeps an entry from being queued twice.
    /// </summary>
    private readonly List<SceneObject> pendingDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    /// <summary>
    /// At is an absolute game-clock time, not a remaining delay. The same object may appear more
    /// than once; the entry that falls due first takes effect.
    /// </summary>
    private readonly List<(SceneObject Target, double At)> timedDestroys = new();
    /// <summary>
    /// Holds the objects being destroyed while pendingDestroys collects new requests. It is a field
    /// so that its storage is reused from frame to frame, and it is empty between passes.
    /// </summary>
    private readonly List<SceneObject> destroyBatch = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        // Set first because the preferences store, dispatcher, lifecycle and routine scheduler
        // below are handed this logger.
        Log = options.Log ?? new Logger();
        Random = new RandomSource(options.Seed);
        Input = new InputState { Source = options.Input };
        Device = options.Device ?? new DeviceInfo();
        Preferences = options.Preferences ?? PreferencesStore.InMemory(Log);
        DataDirectory = options.DataDirectory;
        Dispatcher = new MainThreadDispatcher(Log);
        Lifecycle = new Lifecycle(Log);
        // Clock already exists here: property initializers run before the constructor body.
        Routines = new RoutineScheduler(Clock, Log);
        // Comes last because it receives this runtime, whose other services are all set by now.
        Scenes = new SceneManager(this);
    }

    public Logger Log { get; }

    public GameClock Clock { get; } = new();

    public InputState Input { get; }

    public RandomSource Random { get; }

    public DeviceInfo Device { get; }

    public MainThreadDispatcher Dispatcher { get; }

    public SceneManager Scenes { get; }

    public string? DataDirectory { get; }

    /// <summary>The key-value preferences store the host gave, else one kept in memory.</summary>
    public PreferencesStore Preferences { get; }

    public bool IsPaused { get; private set; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>Called between the removal of destroyed objects and the end-of-frame routines.</summary>
    public Action? Draw { get; set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    public T AddSystem<T>(T system)
        where T : RuntimeSystem
    {
        // Set before the system joins the list, so the frame calls find Runtime filled in.
        system.Runtime = this;
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>()
        where T : RuntimeSystem
    {
        // The first match in order of addition wins, and a base type matches a derived system too.
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Runs one frame that lasted realDelta seconds of real time.</summary>
    public void Tick(double realDelta)
    {
        if (IsPaused)
        {
            // A paused app draws no frames; the real clock still moves.
            Clock.AddPausedTime(realDelta);
            return;
        }

        // Each pass is an allocation site when sites are measured (the frame-cost bench); otherwise a site costs a test.
        const string Runtime = nameof(Runtime);
        AllocationSites.Begin();
        Clock.BeginFrame(realDelta);
        Input.Sample();
        AllocationSites.End(Runtime, "input");
        AllocationSites.Begin();
        Dispatcher.RunPending();
        AllocationSites.End(Runtime, "dispatcher");
        for (var i = 0; i < systems.Count; i++)
        {
            AllocationSites.Begin();
            systems[i].OnFrameStart();
            AllocationSites.End(systems[i].GetType(), nameof(RuntimeSystem.OnFrameStart));
        }

        // Runs no step, one or several in a frame, depending on how much time the clock has to
        // make up. Each turn must reach EndPhysicsStep, which closes the step opened by
        // BeginPhysicsStep.
        while (Clock.PhysicsStepDue())
        {
            Clock.BeginPhysicsStep();
            AllocationSites.Begin();
            // Pending starts are run before the step calls and again before the updates below.
            // Components that became active during a step are thus started before their first
            // update, and a frame without a physics step still runs its starts.
            Lifecycle.RunPendingStarts();
            Lifecycle.RunPhysicsSteps();
            AllocationSites.End(Runtime, "physics-step calls");
            for (var i = 0; i < systems.Count; i++)
            {
                AllocationSites.Begin();
                systems[i].OnPhysicsStep(Clock.FixedDeltaTime);
                AllocationSites.End(systems[i].GetType(), nameof(RuntimeSystem.OnPhysicsStep));
            }

            AllocationSites.Begin();
            Routines.RunPhysicsStep();
            AllocationSites.End(Runtime, "routines");
            Clock.EndPhysicsStep();
        }

        AllocationSites.Begin();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        AllocationSites.End(Runtime, "update calls");
        AllocationSites.Begin();
        Routines.RunFrame();
        AllocationSites.End(Runtime, "routines");
        for (var i = 0; i < systems.Count; i++)
        {
            AllocationSites.Begin();
            systems[i].OnAfterRoutines();
            AllocationSites.End(systems[i].GetType(), nameof(RuntimeSystem.OnAfterRoutines));
        }

        AllocationSites.Begin();
        Lifecycle.RunLateUpdates();
        AllocationSites.End(Runtime, "late-update calls");
        AllocationSites.Begin();
        // Runs after the late updates, so an object destroyed earlier in the frame with Destroy
        // still gets its remaining calls, and before drawing, so it is gone from the picture.
        ProcessDestroys();
        AllocationSites.End(Runtime, "destroys");
        AllocationSites.Begin();
        Scenes.ProcessPending();
        AllocationSites.End(Runtime, "scene loads");
        for (var i = 0; i < systems.Count; i++)
        {
            AllocationSites.Begin();
            systems[i].OnBeforeDraw();
            AllocationSites.End(systems[i].GetType(), nameof(RuntimeSystem.OnBeforeDraw));
        }

        AllocationSites.Begin();
        Draw?.Invoke();
        AllocationSites.End(Runtime, "draw");
        AllocationSites.Begin();
        Routines.RunEndOfFrame();
        AllocationSites.End(Runtime, "routines");
    }

    /// <summary>Sends the pause or resume moment to every component that listens for it.</summary>
    public void SetPaused(bool paused)
    {
        // Repeating the current state sends nothing, so listeners hear only real changes.
        if (IsPaused == paused)
        {
            return;
        }

        // Set before the listeners are called, so they read the new state. Tick tests it only on
        // entry: pausing from inside a frame lets that frame run to its end.
        IsPaused = paused;
        Lifecycle.SendPause(paused);
    }

    /// <summary>
    /// Only raises the flag; Tick does not look at it, so ending the loop is up to the caller.
    /// </summary>
    public void Quit() => IsQuitRequested = true;

    public SceneObject CreateObject(string name) => Scenes.Active.CreateObject(name);

    public SceneObject CreateObject(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        // Set while the object is still detached, so it is in position before any creation moment
        // runs.
        obj.Transform.LocalPosition = position;
        return Scenes.Active.Add(obj);
    }

    /// <summary>Places a detached object into the active scene, running its creation moments.</summary>
    public SceneObject Spawn(SceneObject detached) => Scenes.Active.Add(detached);

    /// <summary>Keeps a root object (or the root above it) alive across scene changes.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        // MoveToScene throws for an object with a parent, so the whole tree is moved by its root.
        // A detached root has no scene and is therefore placed into the persistent one.
        var root = obj.Transform.Root.Owner;
        if (root.Scene != Scenes.Persistent)
        {
            root.MoveToScene(Scenes.Persistent);
        }
    }

    public SceneObject Instantiate(Template template, Transform? parent = null) => Instantiate(template.Root, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template.Root, position, rotation, parent);

    /// <summary>Copies an object tree (a template's or a live one) under a parent, keeping its local pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = Copy(original);
        Place(copy, parent);
        return copy;
    }

    /// <summary>Copies an object tree to a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Copy(original);
        if (parent != null)
        {
            // Turns the world pose into one local to the parent. With an unrotated, unscaled
            // parent at (10, 0, 0), position (12, 0, 0) becomes (2, 0, 0); with a parent turned 90
            // degrees about an axis, a wanted 120 about that axis becomes 30.
            copy.Transform.SetLocalPositionAndRotation(
                parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rotation);
        }
        else
        {
            copy.Transform.SetLocalPositionAndRotation(position, rotation);
        }

        // Placing comes after the pose because it may activate the components, which should see
        // the final position. Place keeps local values, so the pose just set survives.
        Place(copy, parent);
        return copy;
    }

    /// <summary>Destroys an object and its subtree at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (!target.IsAlive)
        {
            return;
        }

        // A delay of 2.5 at game time 10 is stored as 12.5 and acted on in the first frame whose
        // time has reached that. The object is not marked meanwhile, so IsDestroyRequested stays
        // false and an immediate Destroy can still overtake the timer. Zero and negative delays
        // fall through to the queue below.
        if (delay > 0f)
        {
            timedDestroys.Add((target, Clock.TimeAsDouble + delay));
            return;
        }

        if (!target.IsDestroyRequested)
        {
            target.IsDestroyRequested = true;
            pendingDestroys.Add(target);
        }
    }

    public void Destroy(Component target)
    {
        // Components carry no request flag here, so the list itself is searched to keep out
        // duplicates.
        if (target.IsAlive && !pendingComponentDestroys.Contains(target))
        {
            pendingComponentDestroys.Add(target);
        }
    }

    /// <summary>Destroys at once, inside the current call.</summary>
    public static void DestroyImmediate(SceneObject target) => target.DestroyNow();

    public static void DestroyImmediate(Component target)
    {
        if (target.IsAlive)
        {
            target.Owner.DestroyComponentNow(target);
        }
    }

    /// <summary>An active object by name, or by a path "root/child/grandchild", in the loaded scenes.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        // For "car/body/door" the root name is "car" and the rest, "body/door", is looked up below
        // that root. Without a slash the name may match at any depth.
        var slash = nameOrPath.IndexOf('/');
        var rootName = slash < 0 ? nameOrPath : nameOrPath[..slash];
        SceneObject? found = null;
        Scenes.VisitLoadedRoots(root =>
        {
            // The visit goes on over the remaining roots after a match, so this test keeps the
            // first one. With a path, a root that has the right name but lacks the rest does not
            // end the search; a later root of the same name is tried.
            if (found != null || !root.ActiveInHierarchy)
            {
                return;
            }

            if (slash >= 0)
            {
                if (root.Name == rootName)
                {
                    var candidate = root.Find(nameOrPath[(slash + 1)..]);
                    if (candidate != null && candidate.ActiveInHierarchy)
                    {
                        found = candidate;
                    }
                }
            }
            else
            {
                found = FindByName(root, nameOrPath);
            }
        });
        return found;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        T? found = null;
        // Once something is found, ??= skips the search in the roots still to be visited.
        Scenes.VisitLoadedRoots(root => found ??= root.GetComponentInChildren<T>(includeInactive));
        return found;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        // A separate list is needed because GetComponentsInChildren clears the list it is given;
        // passing results directly would keep only the last root's matches.
        var scratch = new List<T>();
        Scenes.VisitLoadedRoots(root =>
        {
            root.GetComponentsInChildren(scratch, includeInactive);
            results.AddRange(scratch);
        });
        return results;
    }

    /// <summary>
    /// Called by SceneObject.DestroyNow once per object, descendants before their parent. By then
    /// the object is no longer alive and has left its parent or its scene's root list. Objects
    /// destroyed while detached have no runtime and are not reported.
    /// </summary>
    internal void NotifyDestroyed(SceneObject obj)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].OnObjectDestroyed(obj);
        }
    }

    private static SceneObject Copy(SceneObject original)
    {
        if (!AllocationSites.Enabled)
        {
            return ObjectCloner.Clone(original);
        }

        AllocationSites.Begin();
        var copy = ObjectCloner.Clone(original);
        // Files the cost under the name of the copied object, so measurements tell one template
        // from another.
        AllocationSites.End(original.Name, "copy");
        return copy;
    }

    private void Place(SceneObject copy, Transform? parent)
    {
        if (parent != null)
        {
            // The parent decides the scene here: the copy follows it, even when that is not the
            // active scene.
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Scenes.Active.Add(copy);
        }
    }

    private void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            var now = Clock.TimeAsDouble;
            // Goes backwards so that RemoveAt shifts only entries already visited. Destroy, called
            // without a delay, merely adds to pendingDestroys, so this list does not change
            // underneath the loop and the objects due are destroyed later in this same pass.
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                if (timedDestroys[i].At <= now)
                {
                    Destroy(timedDestroys[i].Target);
                    timedDestroys.RemoveAt(i);
                }
            }
        }

        if (pendingComponentDestroys.Count > 0)
        {
            // Count is read again on each turn, so a component queued by another's destroy moment
            // is handled before the list is cleared. Components queued during the object loop
            // below wait for the next frame's pass.
            for (var i = 0; i < pendingComponentDestroys.Count; i++)
            {
                DestroyImmediate(pendingComponentDestroys[i]);
            }

            pendingComponentDestroys.Clear();
        }

        // Destroy moments may ask for more destroys; they are carried out in the same pass.
        while (pendingDestroys.Count > 0)
        {
            // Moved to a second list because DestroyNow can run code that queues more objects;
            // those land in pendingDestroys and make the outer loop turn again. An object already
            // destroyed along with its parent is skipped by DestroyNow's own alive check.
            destroyBatch.AddRange(pendingDestroys);
            pendingDestroys.Clear();
            for (var i = 0; i < destroyBatch.Count; i++)
            {
                destroyBatch[i].DestroyNow();
            }

            destroyBatch.Clear();
        }

        Lifecycle.CompactIfNeeded();
    }

    /// <summary>
    /// Searches depth first, testing an object before its children, so a match deep under the first
    /// child beats one that is the second child itself. An inactive object ends the search of its
    /// whole subtree, since nothing below it can be active.
    /// </summary>
    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindByName(obj.Transform.GetChild(i).Owner, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
