using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

/// <summary>
/// Moves a value through random offsets around its start and back to exactly the start.
/// Vibrato is the number of direction changes per second; each new direction is the reverse of
/// the last one turned by up to randomness degrees. The offsets are drawn when the shake starts,
/// from the runtime's random source, so a seed replays the same shake.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 strength;
    private readonly float vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private readonly RandomSource random;
    private Vector3[] keys = [];
    private Vector3 start;

    public ShakeTween(
        Func<Vector3> getter,
        Action<Vector3> setter,
        float duration,
        Vector3 strength,
        int vibrato,
        float randomness,
        bool fadeOut,
        RandomSource random)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Scalar.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        this.random = random;
        SetEase(Ease.Linear);
    }

    private protected override void Startup()
    {
        start = getter();
        var shakes = Math.Max(2, (int)MathF.Round(vibrato * Duration));

        // Keys: the start (zero offset), the random offsets, and the start again.
        keys = new Vector3[shakes + 2];
        var direction = random.OnUnitSphere;
        for (var i = 1; i <= shakes; i++)
        {
            if (i > 1)
            {
                var turn = Rotations.AngleAxis(random.Range(-randomness, randomness), random.OnUnitSphere);
                direction = Vectors.Normalized(Vector3.Transform(-direction, turn));
            }

            var size = fadeOut ? (shakes - i + 1) / (float)shakes : 1f;
            keys[i] = direction * strength * size;
        }
    }

    private protected override void Apply(float eased, int increments)
    {
        if (eased <= 0f || eased >= 1f)
        {
            setter(start);
            return;
        }

        var segments = keys.Length - 1;
        var at = eased * segments;
        var index = Math.Min((int)at, segments - 1);
        setter(start + Vector3.Lerp(keys[index], keys[index + 1], at - index));
    }
}
