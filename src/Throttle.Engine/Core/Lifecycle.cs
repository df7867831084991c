/*
 * Brings components through creation, enabling, starting, stepping and destruction. Activate sends
 * the first two moments and queues the component for RunPendingStarts, which must run before the
 * step methods because they skip components that haven't started. Progress is kept in flags on the
 * component itself, which stop a moment from being repeated. User code runs inside a try block, so
 * an exception is logged and the walk goes on. Destroy just marks a component, and the step lists
 * drop it later, once a walk has ended.
 */
using System.Reflection;
using Throttle.Engine.Diagnostics;

namespace Throttle.Engine.Core;

/// <summary>
/// Calls the lifecycle moments of components in a fixed order. Only components whose type
/// overrides a per-step moment are kept in that moment's list, so idle components cost nothing.
/// The per-frame lists are plain arrays walked by index; removals are compacted after a walk.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Filled once per type and shared by all instances, so access goes through a lock on the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, Moments> MomentsByType = new();
    private static readonly Predicate<Component> IsRemovedPredicate = c => c.IsRemoved;

    private readonly Logger log;
    /// <summary>
    /// Also keeps components that were disabled before their Start ran; they wait here until they
    /// are enabled again.
    /// </summary>
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> physicsSteppers = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> pauseListeners = new();
    /// <summary>
    /// Set by Destroy and cleared by CompactIfNeeded, so the lists are not scanned when nothing was
    /// removed.
    /// </summary>
    private bool removalsPending;

    public Lifecycle(Logger log)
    {
        this.log = log;
    }

    /// <summary>
    /// One bit per step list. MomentsOf combines them and Register reads them back.
    /// </summary>
    [Flags]
    private enum Moments
    {
        None = 0,
        PhysicsStep = 1,
        Update = 2,
        LateUpdate = 4,
        Pause = 8,
    }

    public int UpdaterCount => updaters.Count;

    public void Activate(Component c)
    {
        if (c.IsRemoved)
        {
            return;
        }

        if (!c.IsCreated)
        {
            // Set before the call, so that an Activate triggered from within OnCreate doesn't run
            // it a second time.
            c.IsCreated = true;
            // Registered even if disabled, and before OnCreate, so the step order follows creation
            // order and not the order of enabling.
            Register(c);
            Invoke(c, Moment.Create);
            // OnCreate may have destroyed the component or deactivated its object. Enabling must
            // not follow in that case.
            if (c.IsRemoved || !c.Owner.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.IsEnableSent)
        {
            // Set before OnEnable runs, so a component that disables itself there still gets its
            // OnDisable.
            c.IsEnableSent = true;
            if (!c.IsStarted && !c.IsStartQueued)
            {
                c.IsStartQueued = true;
                pendingStarts.Add(c);
            }

            Invoke(c, Moment.Enable);
        }
    }

    public void Deactivate(Component c)
    {
        // OnDisable is sent just as the counterpart of an earlier OnEnable, so a component that
        // was never enabled gets none.
        if (!c.IsEnableSent)
        {
            return;
        }

        c.IsEnableSent = false;
        Invoke(c, Moment.Disable);
    }

    public void Destroy(Component c)
    {
        if (c.IsRemoved)
        {
            return;
        }

        // The order is disable, destroy, mark. The component is not yet marked as removed while
        // its own handlers run. One that never had OnCreate gets no OnDestroy.
        Deactivate(c);
        if (c.IsCreated)
        {
            Invoke(c, Moment.Destroy);
        }

        c.MarkRemoved();
        // The lists are left alone here because a walk may be in progress, and removing an entry
        // would shift the indexes.
        removalsPending = true;
    }

    /// <summary>Runs Start for every queued component that is enabled and active now.</summary>
    public void RunPendingStarts()
    {
        // Fixed before the loop, so components queued by a Start method wait for the next call.
        var count = pendingStarts.Count;
        if (count == 0)
        {
            return;
        }

        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStarts[i];
            if (c.IsRemoved || c.IsStarted)
            {
                c.IsStartQueued = false;
                continue;
            }

            if (!c.IsEnableSent)
            {
                // Kept for later. IsStartQueued stays true, so Activate won't queue it twice.
                pendingStarts[write++] = c;
                continue;
            }

            // Set before the call, so a Start that throws still counts as done and isn't retried.
            c.IsStarted = true;
            c.IsStartQueued = false;
            Invoke(c, Moment.Start);
        }

        // Moves entries added during the loop up behind the kept ones. With a count of 3, one kept
        // and two added, entries 3 and 4 move to 1 and 2, and the last two slots are removed.
        for (var i = count; i < pendingStarts.Count; i++)
        {
            pendingStarts[write++] = pendingStarts[i];
        }

        pendingStarts.RemoveRange(write, pendingStarts.Count - write);
    }

    public void RunPhysicsSteps() => Run(physicsSteppers, Moment.PhysicsStep);

    public void RunUpdates() => Run(updaters, Moment.Update);

    public void RunLateUpdates() => Run(lateUpdaters, Moment.LateUpdate);

    public void SendPause(bool paused)
    {
        for (var i = 0; i < pauseListeners.Count; i++)
        {
            var c = pauseListeners[i];
            // IsStarted isn't required, so an enabled component can get OnPause before its Start.
            if (c.IsEnableSent && !c.IsRemoved)
            {
                try
                {
                    c.OnPause(paused);
                }
                catch (Exception e)
                {
                    Report(c, "OnPause", e);
                }
            }
        }

        CompactIfNeeded();
    }

    /// <summary>
    /// Must not run inside a walk over these lists. The start queue is missing here because
    /// RunPendingStarts drops removed components itself.
    /// </summary>
    public void CompactIfNeeded()
    {
        if (!removalsPending)
        {
            return;
        }

        removalsPending = false;
        physicsSteppers.RemoveAll(IsRemovedPredicate);
        updaters.RemoveAll(IsRemovedPredicate);
        lateUpdaters.RemoveAll(IsRemovedPredicate);
        pauseListeners.RemoveAll(IsRemovedPredicate);
    }

    private void Run(List<Component> list, Moment moment)
    {
        // Count is read again on each pass, so components added during the walk are reached, but
        // they are skipped until their Start has run.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsStarted && c.IsEnableSent && !c.IsRemoved)
            {
                Invoke(c, moment);
            }
        }

        CompactIfNeeded();
    }

    private void Register(Component c)
    {
        if (c.IsRegistered)
        {
            return;
        }

        c.IsRegistered = true;
        var moments = MomentsOf(c.GetType());
        if ((moments & Moments.PhysicsStep) != 0)
        {
            physicsSteppers.Add(c);
        }

        if ((moments & Moments.Update) != 0)
        {
            updaters.Add(c);
        }

        if ((moments & Moments.LateUpdate) != 0)
        {
            lateUpdaters.Add(c);
        }

        if ((moments & Moments.Pause) != 0)
        {
            pauseListeners.Add(c);
        }
    }

    private static Moments MomentsOf(Type type)
    {
        lock (MomentsByType)
        {
            if (MomentsByType.TryGetValue(type, out var known))
            {
                return known;
            }

            var moments = Moments.None;
            if (Overrides(type, nameof(Component.OnPhysicsStep)))
            {
                moments |= Moments.PhysicsStep;
            }

            if (Overrides(type, nameof(Component.OnUpdate)))
            {
                moments |= Moments.Update;
            }

            if (Overrides(type, nameof(Component.OnLateUpdate)))
            {
                moments |= Moments.LateUpdate;
            }

            if (Overrides(type, nameof(Component.OnPause)))
            {
                moments |= Moments.Pause;
            }

            MomentsByType[type] = moments;
            return moments;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // For an override, the base definition belongs to Component while the method found belongs
        // to the subclass, so they differ. Without an override both are Component. An override in
        // an intermediate class counts as well.
        return info != null && info.GetBaseDefinition().DeclaringType != info.DeclaringType;
    }

    private enum Moment
    {
        Create,
        Enable,
        Disable,
        Start,
        PhysicsStep,
        Update,
        LateUpdate,
        Destroy,
    }

    /// <summary>
    /// Indexed by the enum's value, which works as long as Moment counts up from zero without gaps.
    /// </summary>
    private static readonly string[] MomentNames = Enum.GetNames<Moment>();

    private void Invoke(Component c, Moment moment)
    {
        if (AllocationSites.Enabled)
        {
            AllocationSites.Begin();
            InvokeNow(c, moment);
            // Reached even when the component throws, since InvokeNow catches the exception, so
            // Begin and End stay paired.
            AllocationSites.End(c.GetType(), MomentNames[(int)moment]);
            return;
        }

        InvokeNow(c, moment);
    }

    private void InvokeNow(Component c, Moment moment)
    {
        try
        {
            switch (moment)
            {
                case Moment.Create: c.OnCreate(); break;
                case Moment.Enable: c.OnEnable(); break;
                case Moment.Disable: c.OnDisable(); break;
                case Moment.Start: c.Start(); break;
                case Moment.PhysicsStep: c.OnPhysicsStep(); break;
                case Moment.Update: c.OnUpdate(); break;
                case Moment.LateUpdate: c.OnLateUpdate(); break;
                case Moment.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Report(c, moment.ToString(), e);
        }
    }

    private void Report(Component c, string moment, Exception e)
    {
        var where = c.IsAlive || c.IsRemoved ? SafePath(c) : "?";
        log.Error($"{c.GetType().Name}.{moment} on '{where}' threw: {e}");
    }

    /// <summary>
    /// Owner throws when no object is attached. Catching that here keeps the error report from
    /// failing itself.
    /// </summary>
    private static string SafePath(Component c)
    {
        try
        {
            return c.Owner.Path;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
