namespace Throttle.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens placed in a sequence are driven
/// by it alone; each reads its start value when the timeline first reaches it. A sequence is
/// built before it starts (the frame after creation) and cannot change afterwards.
/// Easing applies to the timeline as a whole and is linear unless set; the sequence's clock
/// (game or real) drives all its tweens.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new();
    private double lastTime = -1;
    private float lastAppendedAt;

    internal Sequence()
        : base(0f)
    {
        SetEase(Ease.Linear);
    }

    /// <summary>Places a tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places a tween at the same time as the one placed last.</summary>
    public Sequence Join(Tween tween)
    {
        var at = lastAppendedAt;
        Insert(at, tween);
        return this;
    }

    /// <summary>Places a tween at a time from the start of the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfBuilt();
        if (float.IsNaN(atSeconds) || atSeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(atSeconds), atSeconds, "A time in a sequence cannot be negative.");
        }

        if (ReferenceEquals(tween, this) || tween.Parent != null || tween.IsStarted || tween.IsKilled)
        {
            throw new InvalidOperationException("Only a new tween that is in no other sequence can be placed in a sequence.");
        }

        if (tween.Loops < 0)
        {
            throw new InvalidOperationException("A tween with endless loops cannot be placed in a sequence.");
        }

        tween.Parent = this;
        entries.Add(new Entry(atSeconds, tween, null));
        lastAppendedAt = atSeconds;
        Duration = Math.Max(Duration, atSeconds + (float)tween.FullLength);
        return this;
    }

    /// <summary>Moves the end of the timeline on by a pause.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfBuilt();
        if (float.IsNaN(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval cannot be negative.");
        }

        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfBuilt();
        entries.Add(new Entry(atSeconds, null, callback));
        Duration = Math.Max(Duration, atSeconds);
        return this;
    }

    private protected override void Startup()
    {
        // Placed tweens may have been given more delay or loops after they were placed.
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Tween is { } tween)
            {
                Duration = Math.Max(Duration, entries[i].At + (float)tween.FullLength);
            }
        }
    }

    private protected override void Apply(float eased, int increments)
    {
        // A linear timeline uses the exact clock, so placed tweens end on the frame they are due.
        var time = (Ease == Ease.Linear ? CycleProgress : eased) * Duration;
        var forward = time >= lastTime;
        if (forward)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                Drive(entries[i], time);
            }
        }
        else
        {
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                Drive(entries[i], time);
            }
        }

        lastTime = time;
    }

    private protected override void OnCycleRestart() => RewindEntries();

    private protected override void OnRewound() => RewindEntries();

    internal override void MarkKilled()
    {
        if (IsKilled)
        {
            return;
        }

        base.MarkKilled();
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].Tween?.Abandon();
        }
    }

    private void Drive(Entry entry, double time)
    {
        if (entry.Callback != null)
        {
            if (time >= entry.At && lastTime < entry.At)
            {
                entry.Callback();
            }

            return;
        }

        var tween = entry.Tween!;
        if (tween.IsKilled || !tween.TargetExists())
        {
            return;
        }

        var local = time - entry.At - tween.Delay;
        if (local < 0)
        {
            if (tween.IsStarted && tween.Position > 0)
            {
                tween.GoTo(0);
            }

            return;
        }

        var end = tween.FullLength - tween.Delay;
        var clamped = Math.Min(local, end);
        if (tween.IsStarted && tween.Position == clamped && clamped == end)
        {
            return;
        }

        if (tween.GoTo(clamped))
        {
            tween.RaiseComplete();
        }
    }

    private void RewindEntries()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var tween = entries[i].Tween;
            if (tween != null && tween.IsStarted && !tween.IsKilled)
            {
                tween.GoTo(0);
            }
        }

        lastTime = -1;
    }

    private void ThrowIfBuilt()
    {
        if (IsStarted)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started.");
        }
    }

    private readonly record struct Entry(float At, Tween? Tween, Action? Callback);
}
