namespace Throttle.Engine.Tweening;

/// <summary>
/// A tween of one value read and written through delegates. The value is exactly the start at
/// eased progress 0 and exactly the end at 1; an incremental loop shifts both by the change per cycle.
/// </summary>
internal abstract class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private T endInput;
    private readonly T? fixedStart;
    private T start;
    private T end;
    private T change;

    protected ValueTween(Func<T>? getter, T? fixedStart, Action<T> setter, T end, float duration)
        : base(duration)
    {
        if (getter == null && fixedStart == null)
        {
            throw new ArgumentNullException(nameof(getter));
        }

        this.getter = getter;
        this.fixedStart = fixedStart;
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        endInput = end;
    }

    /// <summary>Plays a gone tween again towards a new end, as a new one made the same way would; see <see cref="Tweens.Replay"/>.</summary>
    internal bool TryReplay(T newEnd, float duration)
    {
        if (!TryReset(duration))
        {
            return false;
        }

        endInput = newEnd;
        start = default;
        end = default;
        change = default;
        return true;
    }

    private protected override void Startup()
    {
        start = fixedStart ?? getter!();
        end = IsRelative ? Add(start, endInput) : endInput;
        change = Subtract(end, start);
    }

    private protected override void Apply(float eased, int increments)
    {
        if (increments == 0)
        {
            setter(eased == 0f ? start : eased == 1f ? end : Lerp(start, end, eased));
            return;
        }

        var from = Add(start, Scale(change, increments));
        setter(Lerp(from, Add(from, change), eased));
    }

    /// <summary>Unclamped interpolation, exact at t = 0 and t = 1.</summary>
    protected abstract T Lerp(T a, T b, float t);

    protected abstract T Add(T a, T b);

    protected abstract T Subtract(T a, T b);

    protected abstract T Scale(T value, float factor);
}
