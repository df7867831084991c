using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Level;

namespace Throttle.Authoring;

/// <summary>
/// The game-over zones that line the roads: trigger boxes tagged "gameOver" every few metres on both sides,
/// just clear of the edge, left out wherever one would reach over any road; and a wide box across each end
/// of the player's road. The measures are those the shipped levels were made with.
/// </summary>
public static class ZoneLayout
{
    public const string GroupName = "GameOverZones";
    public const string Tag = "gameOver";

    /// <summary>From the road's edge to the zone's inner side, in metres.</summary>
    public const float EdgeGap = 0.3f;

    public const float ZoneWidth = 3.5f;
    public const float ZoneHeight = 4f;
    public const float ZoneLength = 6.5f;

    /// <summary>Between zone centres along the road; shorter than a zone, so neighbours overlap.</summary>
    public const float Spacing = 5f;

    /// <summary>How far past a road's end its closing zone stands, and how deep it is.</summary>
    public const float EndGap = 3f;

    public const float EndDepth = 3f;

    /// <summary>Replaces every zone in the level's zone group; returns how many zones were there before.</summary>
    public static int Lay(SceneObject root, LevelShape shape, out int laid)
    {
        var group = SceneTree.Group(root, GroupName);
        var old = SceneTree.Children(group).Where(c => c.CompareTag(Tag)).ToList();
        foreach (var zone in old)
        {
            SceneTree.Remove(zone);
        }

        var count = 0;
        foreach (var road in shape.Roads)
        {
            var line = road.Points;
            var length = RoadMesh.Length(line);
            for (var s = Spacing * 0.5f; s < length; s += Spacing)
            {
                var zoneLength = MathF.Min(ZoneLength, (length - s) * 2f + (ZoneLength - Spacing));
                var centre = RoadMesh.PointAt(line, s, out var direction);
                var right = Plan.RightOf(direction);
                var rotation = Plan.YawRotation(Plan.Yaw(direction));
                foreach (var side in new[] { -1f, 1f })
                {
                    var at = centre + right * (side * (road.HalfWidth + EdgeGap + ZoneWidth * 0.5f)) + new Vector3(0f, 0.7f, 0f);
                    var size = new Vector3(ZoneWidth, ZoneHeight, zoneLength);
                    if (CoversARoad(shape, at, rotation, size))
                    {
                        continue;
                    }

                    Add(group, $"Zone_{count:000}", at, rotation, size);
                    count++;
                }
            }
        }

        laid = count + CloseEnds(group, shape);
        return old.Count;
    }

    private static int CloseEnds(SceneObject group, LevelShape shape)
    {
        if (shape.Path.Count < 2 || shape.Roads.Count == 0)
        {
            return 0;
        }

        var added = 0;
        foreach (var (name, point, atStart) in new[] { ("Zone_Start", shape.Path[0], true), ("Zone_End", shape.Path[^1], false) })
        {
            // The end of a road nearest the path's first (or last) point, if the point is near one.
            RoadLine? best = null;
            var bestDistance = 30f;
            foreach (var road in shape.Roads)
            {
                var end = atStart ? road.Points[0] : road.Points[^1];
                var distance = Plan.Flat(end - point).Length();
                if (distance < bestDistance)
                {
                    best = road;
                    bestDistance = distance;
                }
            }

            if (best == null)
            {
                continue;
            }

            var line = best.Points;
            var tip = atStart ? line[0] : line[^1];
            var outward = atStart ? line[0] - line[1] : line[^1] - line[^2];
            outward = Vector3.Normalize(new Vector3(outward.X, 0f, outward.Z));
            var at = tip + outward * (EndGap + EndDepth * 0.5f) + new Vector3(0f, 0.7f, 0f);
            Add(group, name, at, Plan.YawRotation(Plan.Yaw(outward)), new Vector3(best.HalfWidth * 2f + 8f, ZoneHeight, EndDepth));
            added++;
        }

        return added;
    }

    private static bool CoversARoad(LevelShape shape, Vector3 at, Quaternion rotation, Vector3 size)
    {
        for (var u = -0.5f; u <= 0.5f; u += 0.125f)
        {
            for (var v = -0.5f; v <= 0.5f; v += 0.125f)
            {
                var p = at + Vector3.Transform(new Vector3(u * size.X, 0f, v * size.Z), rotation);
                foreach (var road in shape.Roads)
                {
                    if (road.DistanceTo(p) < road.HalfWidth)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static void Add(SceneObject group, string name, Vector3 at, Quaternion rotation, Vector3 size)
    {
        var zone = group.CreateChild(name);
        zone.Tag = Tag;
        zone.Transform.SetPositionAndRotation(at, rotation);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
    }
}
