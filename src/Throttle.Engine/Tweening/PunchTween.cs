using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

/// <summary>
/// Kicks a value towards start + punch and lets it swing back and forth around the start, dying
/// away linearly to rest exactly on the start. Vibrato is the number of half swings; elasticity
/// (0 to 1) scales the swings past the start to the other side.
/// </summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int halfSwings;
    private readonly float elasticity;
    private Vector3 start;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        halfSwings = Math.Max(1, vibrato) + 1;
        this.elasticity = Scalar.Clamp01(elasticity);
        SetEase(Ease.Linear);
    }

    private protected override void Startup() => start = getter();

    private protected override void Apply(float eased, int increments)
    {
        if (eased <= 0f || eased >= 1f)
        {
            setter(start);
            return;
        }

        var swing = MathF.Sin(MathF.PI * halfSwings * eased);
        if (swing < 0f)
        {
            swing *= elasticity;
        }

        setter(start + punch * ((1f - eased) * swing));
    }
}
