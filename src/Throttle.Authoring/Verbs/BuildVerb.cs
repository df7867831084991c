/*
 * Rebuilds in place what a level stores about its roads, path and rewards, then saves it. Run
 * opens the file, hands its root to Build, prints a line per part and saves last, so an exception
 * from Build leaves the file unwritten. Build reads the roads and path through one LevelShape, and
 * its steps use that shape to lay zones, grow the ground, turn the arrows and set the finish arch.
 * The path length and reward counts go into the PathPointHolder, without which the object is
 * refused as a level.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Level;

namespace Throttle.Authoring.Verbs;

/// <summary>Makes the parts of a level file that follow from its roads' centre lines agree with them again.</summary>
public sealed class BuildVerb : Verb
{
    /// <summary>Ground kept beyond the outermost road edge, in metres.</summary>
    public const float GroundMargin = 30f;

    public override string Name => "build";

    public override string Summary => "rebuild what follows from the roads' centre lines (zones, ground, arrows, finish)";

    public override string Help => """
        usage: build FILE [--out FILE]

        The game makes each road's surface, markings and collider from its centre line when the level
        is built. This verb makes the parts that the file stores agree with those centre lines again:
          - the game-over zones (GameOverZones): both sides of every road every 5 m, just clear of
            the edge and never over a road, and a wide zone past each end of the player's road;
          - the ground, grown to reach 30 m beyond every road edge;
          - each path point's arrow, turned towards the next point;
          - the finish arch, on the last path point across the road, as wide as the road and a bit;
          - the path's length (totalDistace) and the count of reward places and key rewards.
        The file is written back in the level format (or to --out).

        """;

    public override IReadOnlyList<string> Options => ["out"];

    public override int Run(Arguments args, TextWriter output, TextWriter errors)
    {
        var target = args.Option("out");
        var file = args.SingleFile();
        var document = LevelDocument.Open(file);
        foreach (var line in Build(document.Root))
        {
            output.WriteLine(line);
        }

        document.Save(target);
        return ExitCodes.Done;
    }

    /// <summary>Rebuilds the level in place; returns what it did, a line per part.</summary>
    public static List<string> Build(SceneObject root)
    {
        var report = new List<string>();
        var holder = root.GetComponent<PathPointHolder>()
            ?? throw new AuthoringException($"'{root.Name}' has no PathPointHolder: not a level");
        var shape = new LevelShape(root);
        if (shape.Roads.Count == 0)
        {
            throw new AuthoringException($"'{root.Name}' has no road with a centre line of two points or more");
        }

        // Lay gives back the number of zones there were and puts the new number in laid, which is
        // why the report can show both.
        var before = ZoneLayout.Lay(root, shape, out var laid);
        report.Add($"game-over zones: {laid} (were {before})");

        foreach (var ground in root.GetComponentsInChildren<Ground>(includeInactive: true))
        {
            if (GrowGround(ground, shape))
            {
                report.Add($"ground '{ground.Owner.Name}' grown to {ground.size.X:0.#} x {ground.size.Y:0.#} m");
            }
        }

        TurnArrows(holder);
        report.Add($"path arrows: {shape.Path.Count} turned towards the next point");

        // Two path points are needed because the way the car arrives is the step from the last
        // point but one to the last.
        if (root.GetComponentInChildren<FinishArch>(includeInactive: true) is { } arch && shape.Path.Count >= 2)
        {
            var last = shape.Path[^1];
            // MinBy finds a road here because an empty list was refused above; on a tie the
            // earlier road wins.
            var road = shape.Roads.MinBy(r => r.DistanceTo(last))!;
            arch.Transform.SetPositionAndRotation(last, Plan.YawRotation(Plan.Yaw(DirectionAt(road.Points, last, last - shape.Path[^2]))));
            // The arch stands 0.6 m past each road edge: a half width of 4 m gives 4 * 2 + 1.2 =
            // 9.2 m.
            arch.width = road.HalfWidth * 2f + 1.2f;
            report.Add($"finish arch: on '{holder.pathPoints[^1].Owner.Name}', {arch.width:0.#} m wide");
        }

        holder.CalculateTotalDistance();
        // Inactive places are fetched too and then filtered, so a place counts only if it and all
        // its parents are switched on.
        var places = root.GetComponentsInChildren<GiveRewardPlaceController>(includeInactive: true).Where(p => SceneTree.ActiveInFile(p.Owner)).ToList();
        holder.numberOfGiveRewardPlace = places.Count;
        holder.numberOfKey = places.Count(p => p.rewardType == RewardType.Key);
        report.Add($"path length: {holder.totalDistace} m; reward places: {places.Count} ({holder.numberOfKey} with a key)");
        return report;
    }

    // The road's direction at its point nearest to a place, turned to agree with the way the car comes.
    private static Vector3 DirectionAt(IReadOnlyList<Vector3> line, Vector3 at, Vector3 heading)
    {
        var best = float.PositiveInfinity;
        // Stays the answer when the line has no segment to measure.
        var direction = heading;
        for (var i = 1; i < line.Count; i++)
        {
            var distance = Plan.DistanceToSegment(Plan.Flat(at), Plan.Flat(line[i - 1]), Plan.Flat(line[i]));
            if (distance < best)
            {
                best = distance;
                direction = line[i] - line[i - 1];
            }
        }

        return Vector3.Dot(direction, heading) < 0f ? -direction : direction;
    }

    /// <summary>
    /// Turns each path point towards the one after it; null entries are dropped first, so a gap in
    /// the list is bridged to the next real point.
    /// </summary>
    private static void TurnArrows(PathPointHolder holder)
    {
        var points = holder.pathPoints.Where(p => p != null).ToList();
        // The count test keeps a lone point out of the loop, where the last-point case would read
        // index -1.
        for (var i = 0; i < points.Count && points.Count >= 2; i++)
        {
            // The last point has nothing ahead, so it keeps the direction from the point before
            // it.
            var ahead = i + 1 < points.Count
                ? points[i + 1].Transform.Position - points[i].Transform.Position
                : points[i].Transform.Position - points[i - 1].Transform.Position;
            points[i].Transform.Rotation = Plan.YawRotation(Plan.Yaw(ahead));
        }
    }

    /// <summary>
    /// Works in the ground's own axes, where it is a rectangle centred on the origin. The box
    /// starts at the present size and is only ever widened, so ground that already reaches far
    /// enough is left alone and the method returns false.
    /// </summary>
    private static bool GrowGround(Ground ground, LevelShape shape)
    {
        var t = ground.Transform;
        var half = new Vector2(ground.size.X, ground.size.Y) * 0.5f;
        var min = -half;
        var max = half;
        foreach (var road in shape.Roads)
        {
            var reach = road.HalfWidth + GroundMargin;
            foreach (var p in road.Points)
            {
                var local = t.InverseTransformPoint(p);
                min = Vector2.Min(min, new Vector2(local.X - reach, local.Z - reach));
                max = Vector2.Max(max, new Vector2(local.X + reach, local.Z + reach));
            }
        }

        // Exact comparison is enough: Min and Max hand back the starting values untouched when no
        // road reaches past them.
        if (min == -half && max == half)
        {
            return false;
        }

        // Growth may be one-sided, so the centre moves as well. A 100 m wide ground with a road of
        // half width 4 m reaching local x 80 gets max.X = 80 + 34 = 114 and min.X = -50: the
        // centre shifts by 32 and the width becomes 164.
        var centre = (min + max) * 0.5f;
        t.Position = t.TransformPoint(new Vector3(centre.X, 0f, centre.Y));
        // Rounding up to whole metres spreads the excess evenly over both sides, so the needed
        // edges stay covered.
        ground.size = new Vector2(MathF.Ceiling(max.X - min.X), MathF.Ceiling(max.Y - min.Y));
        return true;
    }
}
