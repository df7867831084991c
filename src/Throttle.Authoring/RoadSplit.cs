using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Level;

namespace Throttle.Authoring;

/// <summary>
/// Cuts a road into consecutive roads, each fitting in a square of a given size, so the renderer can merge
/// each piece into its ground cell and leave it out when the cell is off screen. A piece's centre line is
/// its stretch of the rounded line with no further rounding, and each cut lies inside a straight stretch of
/// that line, across it; so the pieces' surfaces, sides and edge lines are the road's own triangles (those a
/// cut passes through are cut in two, along the cut). Cuts fall on whole centre-dash periods from the start,
/// so the dashes and kerb blocks stay where they were.
/// </summary>
public static class RoadSplit
{
    /// <summary>The period of the centre dashes (and a multiple of the kerb blocks'), in metres: cuts fall on it.</summary>
    public const float DashPeriod = 6f;

    /// <summary>No piece is shorter than this, in metres, but for what is left at the end.</summary>
    public const float ShortestPiece = 2f * DashPeriod;

    /// <summary>Splits the road object in place; returns the pieces (just the road when it already fits).</summary>
    public static List<SceneObject> Split(SceneObject obj, float cellSize)
    {
        var road = obj.GetComponent<Road>() ?? throw new AuthoringException($"'{obj.Path}' has no Road: only roads are split");
        if (road.centreLine is not { Count: >= 2 })
        {
            throw new AuthoringException($"'{obj.Path}', field Road.centreLine: a road needs two points or more");
        }

        var half = road.width * 0.5f;
        if (!(cellSize >= road.width * 2f))
        {
            throw new AuthoringException($"--size {cellSize} is too small for '{obj.Path}': a piece must be at least twice the road's width ({road.width * 2f} m)");
        }

        var line = RoadMesh.Smooth(road.centreLine, road.cornerRadius);
        var sides = RoadMesh.SideVectors(line);
        var along = new float[line.Count];
        for (var i = 1; i < line.Count; i++)
        {
            along[i] = along[i - 1] + Vector3.Distance(line[i - 1], line[i]);
        }

        var total = along[^1];
        var t = obj.Transform;
        if (Fits(Edges(line, sides, half, 0, line.Count - 1).Select(t.TransformPoint), cellSize))
        {
            return [obj];
        }

        // Greedy: each piece runs to the farthest usable cut that keeps it inside the square.
        var cuts = new List<float>();
        var start = 0f;
        while (true)
        {
            float? best = null;
            for (var k = (int)MathF.Floor(start / DashPeriod) + 1; k * DashPeriod < total - DashPeriod - 1e-3f; k++)
            {
                var cut = k * DashPeriod;
                if (cut - start < ShortestPiece - 1e-3f || !Usable(line, along, cut))
                {
                    continue;
                }

                if (best != null && !Fits(Piece(line, along, half, start, cut).Select(t.TransformPoint), cellSize))
                {
                    break;
                }

                best = cut;
            }

            if (best == null || Fits(Piece(line, along, half, start, total).Select(t.TransformPoint), cellSize))
            {
                break;
            }

            cuts.Add(best.Value);
            start = best.Value;
        }

        if (cuts.Count == 0)
        {
            return [obj];
        }

        if (obj.Transform.Parent == null)
        {
            throw new AuthoringException($"'{obj.Path}' is the level's root; split a road below it");
        }

        var bounds = new List<float> { 0f };
        bounds.AddRange(cuts);
        bounds.Add(total);
        var pieces = new List<SceneObject>();
        Vector3? joint = null;
        for (var p = 0; p + 1 < bounds.Count; p++)
        {
            var points = CentreLine(line, along, bounds[p], bounds[p + 1]);
            if (joint is { } shared)
            {
                points[0] = shared;
            }

            // The piece must measure the whole stretch in floats too, or its last dash would be dropped.
            if (p + 2 < bounds.Count)
            {
                var length = bounds[p + 1] - bounds[p];
                var end = points[^1];
                var direction = Vector3.Normalize(end - points[^2]);
                for (var nudge = 1; RoadMesh.Length(points) < length && nudge < 100; nudge++)
                {
                    points[^1] = end + direction * (nudge * 1e-5f);
                }

                joint = points[^1];
            }

            var piece = new SceneObject($"{obj.Name}_{p}") { Tag = obj.Tag, Layer = obj.Layer };
            // Each piece goes just before the road, so after the pieces before it.
            SceneTree.TakePlaceOf(piece, obj);
            var copy = piece.AddComponent<Road>();
            ComponentValues.Copy(road, copy);
            copy.centreLine = points;
            copy.cornerRadius = 0f;
            pieces.Add(piece);
        }

        SceneTree.Remove(obj);
        return pieces;
    }

    // A cut must not land on a corner of the rounded line: there the road's side is mitred between two
    // directions and a piece's end could not match it.
    private static bool Usable(List<Vector3> line, float[] along, float cut)
    {
        for (var i = 1; i < line.Count - 1; i++)
        {
            if (MathF.Abs(along[i] - cut) < 0.05f)
            {
                var a = Vector3.Normalize(line[i] - line[i - 1]);
                var b = Vector3.Normalize(line[i + 1] - line[i]);
                if (Vector3.Dot(a, b) < 0.99999f)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static List<Vector3> CentreLine(List<Vector3> line, float[] along, float from, float to)
    {
        var points = new List<Vector3> { RoadMesh.PointAt(line, from, out _) };
        for (var i = 0; i < line.Count; i++)
        {
            if (along[i] > from + 1e-3f && along[i] < to - 1e-3f)
            {
                points.Add(line[i]);
            }
        }

        points.Add(RoadMesh.PointAt(line, to, out _));
        return points;
    }

    private static IEnumerable<Vector3> Piece(List<Vector3> line, float[] along, float half, float from, float to)
    {
        var points = CentreLine(line, along, from, to);
        return Edges(points, RoadMesh.SideVectors(points), half, 0, points.Count - 1);
    }

    private static IEnumerable<Vector3> Edges(IReadOnlyList<Vector3> line, Vector3[] sides, float half, int first, int last)
    {
        for (var i = first; i <= last; i++)
        {
            yield return line[i] + sides[i] * half;
            yield return line[i] - sides[i] * half;
        }
    }

    private static bool Fits(IEnumerable<Vector3> points, float size)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in points)
        {
            min = Vector2.Min(min, Plan.Flat(p));
            max = Vector2.Max(max, Plan.Flat(p));
        }

        var extent = max - min;
        return extent.X <= size && extent.Y <= size;
    }
}
