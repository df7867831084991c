/*
 * Startup stores the start, the target and the turn between them; Apply works out the two ends of
 * the current increment and interpolates between those.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

/// <summary>A rotation tween along the shorter arc; relative means the end turn is applied after the start.</summary>
internal sealed class QuaternionTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    : Tween(duration)
{
    private Quaternion start;
    private Quaternion target;
    private Quaternion turn;

    private protected override void Startup()
    {
        start = getter();
        target = IsRelative ? start * end : end;
        turn = Rotations.Inverse(start) * target;
    }

    private protected override void Apply(float eased, int increments)
    {
        var from = start;
        var to = target;
        for (var i = 0; i < increments; i++)
        {
            // Multiplying on the right repeats the turn in local axes: increments 2 gives start *
            // turn * turn.
            from *= turn;
        }

        if (increments > 0)
        {
            to = from * turn;
        }

        // At exactly 0 or 1 the end rotation is set as it stands, without slerp rounding.
        setter(eased == 0f ? from : eased == 1f ? to : Rotations.SlerpUnclamped(from, to, eased));
    }
}
