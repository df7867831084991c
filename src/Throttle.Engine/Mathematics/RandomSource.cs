using System.Numerics;

namespace Throttle.Engine.Mathematics;

/// <summary>
/// The seedable random source of a run. The generator is xoshiro128** seeded through SplitMix64,
/// written out here so that a seed gives the same sequence on every machine and runtime version.
/// Derived values use only +, *, / and square roots (rejection sampling instead of sin/cos),
/// which IEEE arithmetic makes bit-identical everywhere. Not thread-safe; allocates nothing.
/// </summary>
public sealed class RandomSource
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public RandomSource(int seed)
    {
        Reseed(seed);
    }

    public int Seed { get; private set; }

    /// <summary>Restarts the sequence as if newly built with this seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        ulong mix = (ulong)(uint)seed;
        ulong first = SplitMix64(ref mix);
        ulong second = SplitMix64(ref mix);
        _s0 = (uint)first;
        _s1 = (uint)(first >> 32);
        _s2 = (uint)second;
        _s3 = (uint)(second >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            // The all-zero state is the generator's one fixed point.
            _s0 = 1;
        }
    }

    /// <summary>A float in [0, 1], both ends included (steps of 1 / (2^24 - 1)).</summary>
    public float Value => UnitInclusive(NextUInt());

    /// <summary>A float in [min, max], both ends included; min and max may come in either order.</summary>
    public float Range(float min, float max)
    {
        float value = Scalar.LerpUnclamped(min, max, Value);
        float low = MathF.Min(min, max);
        float high = MathF.Max(min, max);
        return Scalar.Clamp(value, low, high);
    }

    /// <summary>An int in [min, max), without bias; min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        // The span fits in a uint even for int.MinValue..int.MaxValue.
        uint span = (uint)((long)max - min);
        // Lemire's multiply-and-reject: the high half of draw * span is uniform in [0, span)
        // once the few low halves below (2^32 mod span) are redrawn.
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return (int)(min + (long)(product >> 32));
    }

    /// <summary>True with probability p; never for p &lt;= 0, always for p &gt;= 1.</summary>
    public bool Chance(float p)
    {
        // A half-open [0, 1) draw so that Chance(1) cannot fail on an exact 1.
        float draw = (NextUInt() >> 8) * (1f / 16777216f);
        return draw < p;
    }

    /// <summary>A point uniformly inside (or on) the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var point = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (point.LengthSquared() <= 1f)
                {
                    return point;
                }
            }
        }
    }

    /// <summary>A point uniformly inside (or on) the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var point = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (point.LengthSquared() <= 1f)
                {
                    return point;
                }
            }
        }
    }

    /// <summary>A uniformly distributed unit vector.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                // Points very near the centre are skipped: their direction is mostly rounding.
                var point = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float lengthSquared = point.LengthSquared();
                if (lengthSquared <= 1f && lengthSquared > 1e-4f)
                {
                    return point / MathF.Sqrt(lengthSquared);
                }
            }
        }
    }

    /// <summary>A uniformly distributed rotation (a normalised point from inside the 4D unit ball).</summary>
    public Quaternion Rotation
    {
        get
        {
            while (true)
            {
                var q = new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float lengthSquared = q.LengthSquared();
                if (lengthSquared <= 1f && lengthSquared > 1e-4f)
                {
                    return q * (1f / MathF.Sqrt(lengthSquared));
                }
            }
        }
    }

    /// <summary>The top 24 bits of a draw as k / (2^24 - 1): exactly 0 for the lowest, exactly 1 for the highest.</summary>
    internal static float UnitInclusive(uint draw) => (draw >> 8) / 16777215f;

    private uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint shifted = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= shifted;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix64(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
