using Throttle.Engine.Core;
using Throttle.Engine.Routines;

namespace Throttle.Engine.Tweening;

/// <summary>
/// One running animation: a delay, then one or more cycles of a duration in which an eased
/// progress is applied to a value. Set up through the fluent methods right after creation; the
/// start value is read when the delay has passed. A tween that completes or is killed is gone
/// for good (<see cref="IsActive"/> false). Routines can yield a tween to wait until it is gone.
/// </summary>
public abstract class Tween : IWaitSignal
{
    private Action? onStart;
    private Action? onUpdate;
    private Action? onStepComplete;
    private Action? onComplete;
    private Action? onKill;
    private double delayElapsed;
    private int currentLoop;
    private bool reachedEnd;

    private protected Tween(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
        }

        Duration = duration;
    }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    /// <summary>Cycles to play; -1 plays forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    /// <summary>True when the tween runs on the real clock, unaffected by the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    public bool IsRelative { get; private set; }

    /// <summary>The object the tween belongs to: when it is destroyed the tween dies with it.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds played since the delay ended.</summary>
    public double Position { get; private set; }

    public int CompletedLoops { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>True once the tween reached its end (not when it was killed before).</summary>
    public bool IsComplete { get; private set; }

    public bool IsActive => !IsKilled;

    public bool IsPlaying => !IsKilled && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>Delay plus all cycles; infinity for endless loops.</summary>
    public double FullLength => Delay + (Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops);

    bool IWaitSignal.IsComplete => IsKilled;

    internal bool IsKilled { get; private set; }

    /// <summary>Uneased progress through the current cycle, 0 to 1, already reversed on a yoyo's way back.</summary>
    private protected double CycleProgress { get; private set; }

    internal Sequence? Parent { get; set; }

    internal TweenSystem? System { get; set; }

    /// <summary>True while the tween is in its system's list (a gone tween stays there until the next pass drops it).</summary>
    internal bool IsListed { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        }

        Delay = seconds;
        return this;
    }

    /// <summary>Plays the given number of cycles (-1 for endless; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (endless) or at least 0.");
        }

        Loops = loops == 0 ? 1 : loops;
        LoopType = loopType;
        return this;
    }

    /// <summary>Runs on the real clock when true, on the scaled game clock (the default) when false.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Treats the end value as a change added to the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        IsRelative = relative;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnStart(Action? action)
    {
        onStart = action;
        return this;
    }

    public Tween OnUpdate(Action? action)
    {
        onUpdate = action;
        return this;
    }

    /// <summary>Called at the end of every cycle, the last included.</summary>
    public Tween OnStepComplete(Action? action)
    {
        onStepComplete = action;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Called once when the tween goes away, completed or killed.</summary>
    public Tween OnKill(Action? action)
    {
        onKill = action;
        return this;
    }

    public Tween Pause()
    {
        IsPaused = true;
        return this;
    }

    public Tween Play()
    {
        IsPaused = false;
        return this;
    }

    /// <summary>A wait a routine can yield; the same as yielding the tween.</summary>
    public IWaitSignal WaitForCompletion() => this;

    /// <summary>Stops the tween for good; with complete it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete)
        {
            JumpToEnd();
        }

        MarkKilled();
    }

    /// <summary>Jumps to the end, calls the completion and goes away (endless loops end their current cycle).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Goes back to the start values and plays again from the beginning.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (IsKilled)
        {
            return;
        }

        Rewind(includeDelay);
        IsPaused = false;
    }

    /// <summary>Goes back to the start values and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (IsKilled)
        {
            return;
        }

        if (IsStarted)
        {
            ApplyAt(0, 0);
        }

        Position = 0;
        currentLoop = 0;
        CompletedLoops = 0;
        reachedEnd = false;
        delayElapsed = includeDelay ? 0f : Delay;
        IsPaused = true;
        OnRewound();
    }

    /// <summary>
    /// Puts a gone top-level tween (completed or killed, and dropped by its system) back in the state of a
    /// new one with the same settings and callbacks and the given duration; false when it is still in play,
    /// still listed or part of a sequence.
    /// </summary>
    private protected bool TryReset(float duration)
    {
        if (!IsKilled || IsListed || Parent != null || System == null)
        {
            return false;
        }

        if (float.IsNaN(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
        }

        Duration = duration;
        IsKilled = false;
        IsComplete = false;
        IsStarted = false;
        IsPaused = false;
        Position = 0;
        CycleProgress = 0;
        CompletedLoops = 0;
        currentLoop = 0;
        reachedEnd = false;
        delayElapsed = 0;
        return true;
    }

    /// <summary>Reads start values; called once, when the delay has passed.</summary>
    private protected abstract void Startup();

    /// <summary>Applies an eased progress; increments counts finished cycles of an incremental loop.</summary>
    private protected abstract void Apply(float eased, int increments);

    private protected virtual void OnCycleRestart()
    {
    }

    private protected virtual void OnRewound()
    {
    }

    /// <summary>Advances a top-level tween by one frame's delta of its clock.</summary>
    internal void Advance(float delta)
    {
        if (IsKilled || IsPaused)
        {
            return;
        }

        if (!TargetExists())
        {
            MarkKilled();
            return;
        }

        double step = delta;
        if (delayElapsed < Delay)
        {
            delayElapsed += delta;
            if (delayElapsed < Delay)
            {
                return;
            }

            step = delayElapsed - Delay;
        }

        // A callback may have killed the tween on the way; then it does not complete.
        if (GoTo(Position + step) && !IsKilled)
        {
            Finish();
        }
    }

    /// <summary>Moves to a time after the delay; true when this call reached the end.</summary>
    internal bool GoTo(double position)
    {
        if (!IsStarted)
        {
            IsStarted = true;
            Startup();
            onStart?.Invoke();
        }

        if (position < 0)
        {
            position = 0;
        }

        Position = position;
        var atEnd = Loops >= 0 && position >= (double)Duration * Loops;
        int loop;
        double fraction;
        if (atEnd)
        {
            loop = Loops - 1;
            fraction = 1;
        }
        else if (Duration <= 0f)
        {
            // An endless loop of zero length shows its end and never finishes.
            loop = 0;
            fraction = 1;
        }
        else
        {
            loop = (int)Math.Min(position / Duration, int.MaxValue - 1);
            fraction = (position - (double)loop * Duration) / Duration;
        }

        if (loop > currentLoop)
        {
            ApplyAt(currentLoop, 1);
            while (currentLoop < loop)
            {
                currentLoop++;
                CompletedLoops = currentLoop;
                onStepComplete?.Invoke();
            }

            if (LoopType == LoopType.Restart)
            {
                OnCycleRestart();
            }
        }
        else if (loop < currentLoop)
        {
            currentLoop = loop;
            CompletedLoops = loop;
        }

        ApplyAt(loop, fraction);
        onUpdate?.Invoke();
        if (!atEnd)
        {
            reachedEnd = false;
            return false;
        }

        if (reachedEnd)
        {
            return false;
        }

        reachedEnd = true;
        CompletedLoops = Loops;
        onStepComplete?.Invoke();
        return true;
    }

    /// <summary>The completion of a tween that is part of a sequence; it stays alive with the sequence.</summary>
    internal void RaiseComplete() => onComplete?.Invoke();

    /// <summary>Marks the tween gone without any of its callbacks, after one of them failed.</summary>
    internal void Abandon() => IsKilled = true;

    internal virtual void MarkKilled()
    {
        if (IsKilled)
        {
            return;
        }

        IsKilled = true;
        onKill?.Invoke();
    }

    internal bool TargetExists() => Target switch
    {
        null => true,
        SceneObject obj => obj.Exists(),
        Component component => component.Exists(),
        Transform transform => transform.Exists(),
        _ => true,
    };

    private void Finish()
    {
        IsComplete = true;
        onComplete?.Invoke();
        MarkKilled();
    }

    private void JumpToEnd()
    {
        if (IsComplete)
        {
            return;
        }

        if (Loops >= 0)
        {
            GoTo((double)Duration * Loops);
        }
        else
        {
            if (!IsStarted)
            {
                GoTo(0);
            }

            ApplyAt(currentLoop, 1);
            onUpdate?.Invoke();
        }

        IsComplete = true;
        onComplete?.Invoke();
    }

    private void ApplyAt(int loop, double fraction)
    {
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        CycleProgress = backwards ? 1 - fraction : fraction;
        var increments = LoopType == LoopType.Incremental ? loop : 0;
        Apply(Easing.Evaluate(Ease, (float)CycleProgress), increments);
    }
}
