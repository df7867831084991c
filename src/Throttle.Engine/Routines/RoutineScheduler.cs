/*
 * Keeps started routines in one list and carries each from wait to wait. Start runs a body at once
 * up to its first wait; from then on the three Run methods poll the list in start order, IsDue
 * decides whether a wait is over, Advance moves the iterator stack on, and SetWait stamps the next
 * wait with the clock's frame and step counts. Those stamps are compared with the clock later, so
 * the counts must grow between passes for waits to fall due. An exception from a body or a polled
 * condition goes to Fail, which logs it and ends that routine alone.
 */
using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Time;

namespace Throttle.Engine.Routines;

/// <summary>
/// Runs routines at their points of the frame: after each physics step, after the frame calls,
/// and at the end of the frame. A routine belongs to its component's object: deactivating or
/// destroying that object stops it.
/// </summary>
internal sealed class RoutineScheduler
{
    private static readonly Predicate<Routine> IsFinished = r => !r.IsRunning;

    private readonly List<Routine> routines = new();
    private readonly GameClock clock;
    private readonly Logger log;

    public RoutineScheduler(GameClock clock, Logger log)
    {
        this.clock = clock;
        this.log = log;
    }

    /// <summary>
    /// Includes routines that finished since the last pass, as they leave the list only at the end
    /// of a Run.
    /// </summary>
    public int Count => routines.Count;

    /// <summary>
    /// The returned handle may already be finished: the body can end before its first wait, and a
    /// refused start gives a finished handle rather than null, so waiting on it completes.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive || !owner.Owner.ActiveInHierarchy)
        {
            log.Warning($"Routine on '{owner.Owner.Name}' was not started because the object is inactive.");
            routine.Finish();
            return routine;
        }

        // Listed before its first part runs, so a stop call made by the body itself finds it.
        routines.Add(routine);
        Advance(routine, RoutinePass.Immediate);
        return routine;
    }

    /// <summary>
    /// Only marks routines as finished; removing them here would shift the indexes of a Run that is
    /// under way when a routine makes this call.
    /// </summary>
    public void StopAllOn(SceneObject obj)
    {
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && ReferenceEquals(r.Owner.Owner, obj))
            {
                r.Finish();
            }
        }
    }

    public void StopAllOf(Component component)
    {
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && ReferenceEquals(r.Owner, component))
            {
                r.Finish();
            }
        }
    }

    public void RunPhysicsStep() => Run(RoutinePass.PhysicsStep);

    public void RunFrame() => Run(RoutinePass.Frame);

    public void RunEndOfFrame() => Run(RoutinePass.EndOfFrame);

    private void Run(RoutinePass pass)
    {
        // Indexed, with Count read afresh, because a routine may start others while it runs and so
        // lengthen the list.
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && IsDue(r, pass))
            {
                if (AllocationSites.Enabled)
                {
                    AllocationSites.Begin();
                    Advance(r, pass);
                    AllocationSites.End(r.Owner.GetType(), "routine");
                }
                else
                {
                    Advance(r, pass);
                }
            }
        }

        routines.RemoveAll(IsFinished);
    }

    private bool IsDue(Routine r, RoutinePass pass)
    {
        var earlierFrame = r.StampFrame < clock.FrameCount;
        switch (r.Kind)
        {
            case WaitKind.PhysicsStep:
                // A wait stamped at step count 12 is due once the count is 13, so it can resume
                // several times in a frame with several steps.
                return pass == RoutinePass.PhysicsStep && r.StampStep < clock.FixedStepCount;
            case WaitKind.EndOfFrame:
                // A wait begun earlier in the frame ends in this frame; one begun in this pass
                // waits for the next, so a loop on it runs once a frame.
                return pass == RoutinePass.EndOfFrame && (earlierFrame || r.StampPass != RoutinePass.EndOfFrame);
        }

        // A wait that began in this frame's physics steps may end in the same frame; one that began
        // during the frame calls or routines waits for the next frame.
        if (pass != RoutinePass.Frame || !(earlierFrame || r.StampPass == RoutinePass.PhysicsStep))
        {
            return false;
        }

        // Conditions and signals are outside code, polled in the frame pass only.
        try
        {
            return r.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameSeconds => clock.Time >= r.ResumeAt,
                WaitKind.RealSeconds => clock.RealtimeSinceStartup >= r.ResumeAt,
                WaitKind.Until => r.Condition!(),
                WaitKind.While => !r.Condition!(),
                WaitKind.Routine or WaitKind.Signal => r.Signal!.IsComplete,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    private void Advance(Routine r, RoutinePass pass)
    {
        // Loops until a wait is set or the routine ends, so entering or leaving a nested iterator
        // costs no frame.
        while (r.IsRunning)
        {
            var top = r.Top;
            if (top == null)
            {
                r.Finish();
                return;
            }

            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }

            // The body may have stopped its own routine; Finish has then emptied the stack, and
            // Pop would throw.
            if (!r.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                r.Pop();
                if (r.Depth == 0)
                {
                    r.Finish();
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested && yielded is not Routine)
            {
                r.Push(nested);
                continue;
            }

            SetWait(r, yielded, pass);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded, RoutinePass pass)
    {
        r.StampFrame = clock.FrameCount;
        r.StampStep = clock.FixedStepCount;
        r.StampPass = pass;
        r.Condition = null;
        r.Signal = null;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                break;
            case Wait.Timed timed:
                r.Kind = timed.Kind;
                // With 0.5 seconds asked at time 12.0, the routine resumes in the first frame pass
                // at 12.5 or later; any overshoot adds to the next wait's start.
                r.ResumeAt = (timed.Kind == WaitKind.GameSeconds ? clock.Time : clock.RealtimeSinceStartup) + timed.Duration;
                break;
            case Wait.Condition condition:
                r.Kind = condition.Kind;
                r.Condition = condition.Test;
                break;
            case Wait wait:
                r.Kind = wait.Kind;
                break;
            // Must precede IWaitSignal, which Routine also implements. A stopped or failed routine
            // counts as complete, so its waiter goes on.
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.Signal = other;
                break;
            case IWaitSignal signal:
                r.Kind = WaitKind.Signal;
                r.Signal = signal;
                break;
            default:
                r.Kind = WaitKind.NextFrame;
                break;
        }
    }

    private void Fail(Routine r, Exception e)
    {
        string where;
        try
        {
            where = r.Owner.Owner.Path;
        }
        catch (InvalidOperationException)
        {
            where = "?";
        }

        log.Error($"Routine of {r.Owner.GetType().Name} on '{where}' threw: {e}");
        r.Finish();
    }
}
