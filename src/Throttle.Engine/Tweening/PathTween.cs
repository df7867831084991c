using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tweening;

/// <summary>
/// Moves a position from where it starts through the given points at an even speed along the
/// path (eased progress is the fraction of the path's length). Catmull-Rom curves are measured
/// through a table of short chords. Relative points are offsets from the start.
/// </summary>
internal sealed class PathTween : Tween
{
    private const int SamplesPerSegment = 16;

    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Action<Quaternion>? turn;
    private readonly Vector3[] waypoints;
    private readonly PathType type;
    private readonly PathMode mode;
    private Vector3[] points = [];

    // Cumulative length at each sample; sample k lies at curve parameter k / SamplesPerSegment.
    private float[] lengths = [];

    public PathTween(
        Func<Vector3> getter,
        Action<Vector3> setter,
        Action<Quaternion>? turn,
        Vector3[] waypoints,
        float duration,
        PathType type,
        PathMode mode)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Length == 0)
        {
            throw new ArgumentException("A path needs at least one point.", nameof(waypoints));
        }

        this.getter = getter;
        this.setter = setter;
        this.turn = turn;
        this.waypoints = (Vector3[])waypoints.Clone();
        this.type = type;
        this.mode = mode;
    }

    /// <summary>The length of the path, known once the tween started.</summary>
    public float Length => lengths.Length > 0 ? lengths[^1] : 0f;

    private protected override void Startup()
    {
        var start = getter();
        points = new Vector3[waypoints.Length + 1];
        points[0] = start;
        for (var i = 0; i < waypoints.Length; i++)
        {
            points[i + 1] = IsRelative ? start + waypoints[i] : waypoints[i];
        }

        var segments = points.Length - 1;
        var samples = type == PathType.Linear ? 1 : SamplesPerSegment;
        lengths = new float[segments * samples + 1];
        var previous = points[0];
        for (var k = 1; k < lengths.Length; k++)
        {
            var here = PointAt(k / (float)samples);
            lengths[k] = lengths[k - 1] + Vector3.Distance(previous, here);
            previous = here;
        }
    }

    private protected override void Apply(float eased, int increments)
    {
        var parameter = ParameterAt(eased);
        var position = eased >= 1f ? points[^1] : eased <= 0f ? points[0] : PointAt(parameter);
        setter(position);
        if (turn == null || mode == PathMode.Ignore)
        {
            return;
        }

        var direction = Direction(parameter);
        if (mode == PathMode.TopDown)
        {
            direction.Y = 0f;
        }

        if (direction.LengthSquared() > 1e-12f)
        {
            turn(Rotations.LookRotation(direction));
        }
    }

    /// <summary>Curve parameter (segment index plus fraction) at a fraction of the length.</summary>
    private float ParameterAt(float fraction)
    {
        var total = Length;
        var segments = points.Length - 1;
        if (total <= 0f)
        {
            return Scalar.Clamp01(fraction) * segments;
        }

        var distance = Scalar.Clamp01(fraction) * total;
        var low = 0;
        var high = lengths.Length - 1;
        while (high - low > 1)
        {
            var middle = (low + high) / 2;
            if (lengths[middle] <= distance)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        var span = lengths[high] - lengths[low];
        var within = span > 0f ? (distance - lengths[low]) / span : 0f;
        var samples = (lengths.Length - 1) / (float)segments;
        return (low + within) / samples;
    }

    private Vector3 PointAt(float parameter)
    {
        var segments = points.Length - 1;
        var index = Math.Min((int)parameter, segments - 1);
        var t = parameter - index;
        var a = points[index];
        var b = points[index + 1];
        if (type == PathType.Linear)
        {
            return Vector3.Lerp(a, b, t);
        }

        // Uniform Catmull-Rom; the end points are doubled so the curve starts and ends on them.
        var before = points[Math.Max(0, index - 1)];
        var after = points[Math.Min(points.Length - 1, index + 2)];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * a)
            + (b - before) * t
            + (2f * before - 5f * a + 4f * b - after) * t2
            + (3f * a - before - 3f * b + after) * t3);
    }

    private Vector3 Direction(float parameter)
    {
        var segments = points.Length - 1;
        const float step = 0.01f;
        var ahead = Math.Min(segments, parameter + step);
        var behind = Math.Max(0f, ahead - step);
        return PointAt(ahead) - PointAt(behind);
    }
}
