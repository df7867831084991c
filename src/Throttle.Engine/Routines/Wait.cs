namespace Throttle.Engine.Routines;

/// <summary>
/// The things a routine can yield. Yielding null also waits for the next frame; yielding a
/// <see cref="Routine"/> waits for it to finish; yielding an iterator runs it as a nested routine;
/// yielding an <see cref="IWaitSignal"/> waits until it completes.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    public static Wait NextFrame { get; } = new Instruction(WaitKind.NextFrame);

    public static Wait EndOfFrame { get; } = new Instruction(WaitKind.EndOfFrame);

    public static Wait PhysicsStep { get; } = new Instruction(WaitKind.PhysicsStep);

    internal abstract WaitKind Kind { get; }

    /// <summary>Waits N seconds of the scaled game clock.</summary>
    public static Wait Seconds(float seconds) => new Timed(WaitKind.GameSeconds, seconds);

    /// <summary>Waits N seconds of the real clock, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new Timed(WaitKind.RealSeconds, seconds);

    /// <summary>Waits until the condition holds; tested once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new Condition(WaitKind.Until, condition);

    /// <summary>Waits while the condition holds; tested once per frame.</summary>
    public static Wait While(Func<bool> condition) => new Condition(WaitKind.While, condition);

    internal sealed class Instruction(WaitKind kind) : Wait
    {
        internal override WaitKind Kind => kind;
    }

    internal sealed class Timed(WaitKind kind, float seconds) : Wait
    {
        internal override WaitKind Kind => kind;

        public float Duration => seconds;
    }

    internal sealed class Condition(WaitKind kind, Func<bool> test) : Wait
    {
        internal override WaitKind Kind => kind;

        public Func<bool> Test => test;
    }
}
