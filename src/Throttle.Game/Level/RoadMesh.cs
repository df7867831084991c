using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// Road geometry from a centre line: corner rounding, and ribbons (flat strips that follow a line)
/// for the surface, edge lines, kerbs and centre dashes. Pure functions; the line's y is the height
/// of the road's top surface and its x/z give the course. Units are metres.
/// </summary>
public static class RoadMesh
{
    // A mitred side offset is capped at this multiple of the half width, so a sharp corner cannot
    // throw a vertex far off the road.
    private const float MaxMiter = 2f;

    // How far below the top surface the collision sides begin, in metres.
    private const float SideDrop = 0.1f;

    /// <summary>
    /// Rounds every interior corner of the line with a quadratic curve that starts and ends up to
    /// <paramref name="cornerRadius"/> from the corner (at most half of each neighbouring segment),
    /// sampled with <paramref name="cornerSegments"/> pieces. The end points are kept. Coincident
    /// consecutive points are dropped.
    /// </summary>
    public static List<Vector3> Smooth(IReadOnlyList<Vector3> line, float cornerRadius, int cornerSegments = 8)
    {
        var points = WithoutDuplicates(line);
        if (points.Count < 3 || cornerRadius <= 0f || cornerSegments < 1)
        {
            return points;
        }

        var result = new List<Vector3> { points[0] };
        for (var i = 1; i < points.Count - 1; i++)
        {
            var previous = points[i - 1];
            var corner = points[i];
            var next = points[i + 1];
            var inLength = Vector3.Distance(previous, corner);
            var outLength = Vector3.Distance(corner, next);
            var d = MathF.Min(cornerRadius, MathF.Min(inLength, outLength) * 0.5f);
            var start = corner + (previous - corner) / inLength * d;
            var end = corner + (next - corner) / outLength * d;
            for (var s = 0; s <= cornerSegments; s++)
            {
                var t = s / (float)cornerSegments;
                var u = 1f - t;
                var p = u * u * start + 2f * u * t * corner + t * t * end;
                if (Vector3.DistanceSquared(p, result[^1]) > 1e-8f)
                {
                    result.Add(p);
                }
            }
        }

        if (Vector3.DistanceSquared(points[^1], result[^1]) > 1e-8f)
        {
            result.Add(points[^1]);
        }

        return result;
    }

    /// <summary>Total length of the polyline.</summary>
    public static float Length(IReadOnlyList<Vector3> line)
    {
        var total = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            total += Vector3.Distance(line[i - 1], line[i]);
        }

        return total;
    }

    /// <summary>
    /// Unit vector pointing to the right of the direction of travel at each point, in the horizontal
    /// plane, scaled so that offsets at corners keep the strip's width (mitred, capped).
    /// </summary>
    public static Vector3[] SideVectors(IReadOnlyList<Vector3> line)
    {
        if (line.Count < 2)
        {
            throw new ArgumentException($"A road needs at least two centre-line points, got {line.Count}.", nameof(line));
        }

        var sides = new Vector3[line.Count];
        for (var i = 0; i < line.Count; i++)
        {
            var incoming = i > 0 ? Flat(line[i] - line[i - 1]) : Vector3.Zero;
            var outgoing = i < line.Count - 1 ? Flat(line[i + 1] - line[i]) : Vector3.Zero;
            var tangent = Vectors.Normalized(incoming + outgoing);
            if (tangent == Vector3.Zero)
            {
                // A hairpin folds back on itself: use the incoming direction.
                tangent = incoming != Vector3.Zero ? incoming : outgoing;
            }

            var side = RightOf(tangent);
            var reference = outgoing != Vector3.Zero ? outgoing : incoming;
            var cos = Vector3.Dot(side, RightOf(reference));
            var scale = cos > 1f / MaxMiter ? 1f / cos : MaxMiter;
            sides[i] = side * scale;
        }

        return sides;
    }

    /// <summary>
    /// Adds a flat strip that follows the line between the lateral offsets <paramref name="from"/>
    /// and <paramref name="to"/> (metres to the right of the line; negative is left), raised by
    /// <paramref name="lift"/>. Two vertices per line point, facing up. Texture v runs along the
    /// line in metres times <paramref name="uvPerMetre"/>.
    /// </summary>
    public static void AddStrip(MeshBuilder builder, IReadOnlyList<Vector3> line, Vector3[] sides, float from, float to,
        float lift = 0f, float uvPerMetre = 0.1f)
    {
        var first = builder.VertexCount;
        var along = 0f;
        for (var i = 0; i < line.Count; i++)
        {
            if (i > 0)
            {
                along += Vector3.Distance(line[i - 1], line[i]);
            }

            var up = new Vector3(0f, lift, 0f);
            builder.AddVertex(line[i] + sides[i] * from + up, Vector3.UnitY, new Vector2(0f, along * uvPerMetre));
            builder.AddVertex(line[i] + sides[i] * to + up, Vector3.UnitY, new Vector2(1f, along * uvPerMetre));
        }

        for (var i = 0; i < line.Count - 1; i++)
        {
            var l0 = first + i * 2;
            var r0 = l0 + 1;
            var l1 = l0 + 2;
            var r1 = l0 + 3;
            builder.AddTriangle(l0, l1, r1).AddTriangle(l0, r1, r0);
        }
    }

    /// <summary>
    /// Adds the vertical face hanging from the strip edge at lateral offset <paramref name="offset"/>
    /// down by <paramref name="depth"/>, facing outwards (right when <paramref name="facingRight"/>);
    /// with a <paramref name="drop"/> its top edge starts that far below the line.
    /// </summary>
    public static void AddSkirt(MeshBuilder builder, IReadOnlyList<Vector3> line, Vector3[] sides, float offset, float depth,
        bool facingRight, float drop = 0f)
    {
        var first = builder.VertexCount;
        for (var i = 0; i < line.Count; i++)
        {
            var normal = Vectors.Normalized(sides[i]) * (facingRight ? 1f : -1f);
            var top = line[i] + sides[i] * offset - new Vector3(0f, drop, 0f);
            builder.AddVertex(top, normal, new Vector2(0f, 0f));
            builder.AddVertex(top - new Vector3(0f, depth, 0f), normal, new Vector2(0f, 1f));
        }

        for (var i = 0; i < line.Count - 1; i++)
        {
            var t0 = first + i * 2;
            var b0 = t0 + 1;
            var t1 = t0 + 2;
            var b1 = t0 + 3;
            if (facingRight)
            {
                builder.AddTriangle(t0, t1, b1).AddTriangle(t0, b1, b0);
            }
            else
            {
                builder.AddTriangle(t0, b1, t1).AddTriangle(t0, b0, b1);
            }
        }
    }

    /// <summary>
    /// Adds dashes of <paramref name="dashLength"/> every <paramref name="period"/> metres along the
    /// line, <paramref name="width"/> wide and centred <paramref name="offset"/> metres to its right,
    /// raised by <paramref name="lift"/>. The first dash starts at <paramref name="firstStart"/> (half a
    /// period by default). Returns how many dashes were placed.
    /// </summary>
    public static int AddDashes(MeshBuilder builder, IReadOnlyList<Vector3> line, float width, float dashLength, float period,
        float lift, float offset = 0f, float? firstStart = null)
    {
        if (dashLength <= 0f || period <= dashLength)
        {
            throw new ArgumentException($"Dashes need 0 < length ({dashLength}) < period ({period}).", nameof(dashLength));
        }

        var total = Length(line);
        var count = 0;
        for (var start = firstStart ?? period * 0.5f; start + dashLength <= total; start += period)
        {
            var rightA = RightOf(Direction(line, start));
            var rightB = RightOf(Direction(line, start + dashLength));
            var a = PointAt(line, start, out _) + rightA * offset;
            var b = PointAt(line, start + dashLength, out _) + rightB * offset;
            var sideA = rightA * (width * 0.5f);
            var sideB = rightB * (width * 0.5f);
            var up = new Vector3(0f, lift, 0f);
            var i = builder.AddVertex(a - sideA + up, Vector3.UnitY, new Vector2(0f, 0f));
            builder.AddVertex(b - sideB + up, Vector3.UnitY, new Vector2(0f, 1f));
            builder.AddVertex(b + sideB + up, Vector3.UnitY, new Vector2(1f, 1f));
            builder.AddVertex(a + sideA + up, Vector3.UnitY, new Vector2(1f, 0f));
            builder.AddTriangle(i, i + 1, i + 2).AddTriangle(i, i + 2, i + 3);
            count++;
        }

        return count;
    }

    /// <summary>
    /// The solid the car drives on: the top surface, <paramref name="width"/> wide and centred on the
    /// line, with side faces down by <paramref name="thickness"/> (none when it is 0).
    /// </summary>
    public static Mesh BuildSurface(IReadOnlyList<Vector3> line, float width, float thickness, string name = "RoadSurface")
    {
        if (!(width > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, "A road needs a positive width.");
        }

        var sides = SideVectors(line);
        var builder = new MeshBuilder(name);
        AddStrip(builder, line, sides, -width * 0.5f, width * 0.5f);
        if (thickness > 0f)
        {
            // Where roads overlap (joins at an angle, crossings) one road's sides lie across the other's surface.
            // Side faces that reached up to the surface would catch a car sitting on it by the few millimetres it
            // sinks in, so they start a little below.
            var drop = MathF.Min(SideDrop, thickness * 0.5f);
            AddSkirt(builder, line, sides, -width * 0.5f, thickness - drop, facingRight: false, drop);
            AddSkirt(builder, line, sides, width * 0.5f, thickness - drop, facingRight: true, drop);
        }

        return builder.ToMesh();
    }

    /// <summary>The point <paramref name="distance"/> metres along the line (clamped to its ends) and the horizontal direction there.</summary>
    public static Vector3 PointAt(IReadOnlyList<Vector3> line, float distance, out Vector3 direction)
    {
        direction = Vector3.UnitZ;
        if (line.Count == 0)
        {
            return Vector3.Zero;
        }

        var travelled = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            var segment = Vector3.Distance(line[i - 1], line[i]);
            var flat = Flat(line[i] - line[i - 1]);
            if (flat != Vector3.Zero)
            {
                direction = flat;
            }

            if (travelled + segment >= distance && segment > 0f)
            {
                var t = Scalar.Clamp01((distance - travelled) / segment);
                return Vector3.Lerp(line[i - 1], line[i], t);
            }

            travelled += segment;
        }

        return line[^1];
    }

    private static Vector3 Direction(IReadOnlyList<Vector3> line, float distance)
    {
        PointAt(line, distance, out var direction);
        return direction;
    }

    /// <summary>Shortest horizontal distance from a point to the polyline (y is ignored).</summary>
    public static float HorizontalDistance(IReadOnlyList<Vector3> line, Vector3 point)
    {
        var p = new Vector2(point.X, point.Z);
        var best = float.PositiveInfinity;
        for (var i = 1; i < line.Count; i++)
        {
            var a = new Vector2(line[i - 1].X, line[i - 1].Z);
            var b = new Vector2(line[i].X, line[i].Z);
            var ab = b - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared > 0f ? Scalar.Clamp01(Vector2.Dot(p - a, ab) / lengthSquared) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }

        return line.Count == 1 ? Vector2.Distance(p, new Vector2(line[0].X, line[0].Z)) : best;
    }

    /// <summary>The horizontal right-hand direction for travel along <paramref name="direction"/> (+Z gives +X).</summary>
    public static Vector3 RightOf(Vector3 direction)
    {
        var flat = Flat(direction);
        return new Vector3(flat.Z, 0f, -flat.X);
    }

    private static Vector3 Flat(Vector3 v) => Vectors.Normalized(new Vector3(v.X, 0f, v.Z));

    private static List<Vector3> WithoutDuplicates(IReadOnlyList<Vector3> line)
    {
        var points = new List<Vector3>(line.Count);
        foreach (var p in line)
        {
            if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 1e-8f)
            {
                points.Add(p);
            }
        }

        return points;
    }
}
