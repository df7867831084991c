using System.Collections;
using Throttle.Engine.Core;

namespace Throttle.Engine.Routines;

/// <summary>
/// A running routine: a stack of iterators started on a component. Yielding an iterator pushes it;
/// when the top one ends the one below resumes. The handle stops it and tells whether it still runs.
/// </summary>
public sealed class Routine : IWaitSignal
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    bool IWaitSignal.IsComplete => !IsRunning;

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal IWaitSignal? Signal { get; set; }

    /// <summary>Frame in which the current wait began; a wait never resumes in the same pass it began in.</summary>
    internal long StampFrame { get; set; }

    internal long StampStep { get; set; }

    /// <summary>The pass of the frame in which the current wait began.</summary>
    internal RoutinePass StampPass { get; set; }

    internal IEnumerator? Top => stack.Count > 0 ? stack.Peek() : null;

    internal int Depth => stack.Count;

    public void Stop() => IsRunning = false;

    internal void Push(IEnumerator nested) => stack.Push(nested);

    internal void Pop() => stack.Pop();

    internal void Finish()
    {
        IsRunning = false;
        stack.Clear();
    }
}
