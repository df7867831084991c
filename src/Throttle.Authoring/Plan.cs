using System.Numerics;

namespace Throttle.Authoring;

/// <summary>Geometry on the ground plane: world points are projected onto x and z, heights are ignored.</summary>
public static class Plan
{
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Whether the segments ab and cd cross or touch.</summary>
    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var r = b - a;
        var s = d - c;
        var denominator = Cross(r, s);
        if (MathF.Abs(denominator) < 1e-9f)
        {
            return DistanceToSegment(c, a, b) < 1e-4f || DistanceToSegment(d, a, b) < 1e-4f;
        }

        var t = Cross(c - a, s) / denominator;
        var u = Cross(c - a, r) / denominator;
        return t is >= 0f and <= 1f && u is >= 0f and <= 1f;
    }

    /// <summary>The closest approach between two polylines, and whether they cross.</summary>
    public static (bool Cross, float Gap) Meet(IReadOnlyList<Vector3> first, IReadOnlyList<Vector3> second)
    {
        var gap = float.PositiveInfinity;
        for (var i = 1; i < first.Count; i++)
        {
            var a = Flat(first[i - 1]);
            var b = Flat(first[i]);
            for (var j = 1; j < second.Count; j++)
            {
                var c = Flat(second[j - 1]);
                var d = Flat(second[j]);
                if (SegmentsCross(a, b, c, d))
                {
                    return (true, 0f);
                }

                gap = MathF.Min(gap, MathF.Min(MathF.Min(DistanceToSegment(a, c, d), DistanceToSegment(b, c, d)),
                    MathF.Min(DistanceToSegment(c, a, b), DistanceToSegment(d, a, b))));
            }
        }

        return (false, gap);
    }

    /// <summary>Yaw in degrees that turns +Z towards the direction (positive turns towards +X).</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;

    public static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>The horizontal right-hand direction of travel (+Z gives +X).</summary>
    public static Vector3 RightOf(Vector3 direction)
    {
        var flat = Vector3.Normalize(new Vector3(direction.X, 0f, direction.Z));
        return new Vector3(flat.Z, 0f, -flat.X);
    }
}
