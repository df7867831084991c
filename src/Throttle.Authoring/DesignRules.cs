/*
 * Tests an object tree against the rules of a playable level and returns the faults as a list of
 * Problem records, so one run can report several instead of stopping at the first. Check builds
 * one LevelShape, the world-space plan that the path, pick-up, traffic and finish checks read, and
 * passes down one list that the private checks append to. A root without a PathPointHolder ends
 * the run at once, because the path, clock and finish rules need its points. Distances are
 * measured on the flat plan, so height adds nothing to them.
 */
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Actors;
using Throttle.Game.Level;

namespace Throttle.Authoring;

/// <summary>
/// What makes a level that loads also one that plays as designed: path points that lead forward, a road
/// under each of them and under the pick-ups, traffic and trains that cross the player's path, and a
/// finish the car can reach along the road without entering a game-over zone.
/// </summary>
public static class DesignRules
{
    /// <summary>Path points closer than this, in metres, are the same place.</summary>
    public const float SamePlace = 1f;

    /// <summary>A turn sharper than this, in degrees, sends the car back the way it came.</summary>
    public const float MaxTurn = 100f;

    /// <summary>Half the player's car, in metres: what must fit on the road and clear of zones along the path.</summary>
    public const float CarHalfWidth = 0.9f;

    /// <summary>
    /// The first car's top speed in m/s (the catalogue's base 14 plus its speed 2 times 1.5): the fastest a new
    /// player can drive a time-attack level.
    /// </summary>
    public const float StarterTopSpeed = 17f;

    /// <summary>Seconds a time-attack clock must leave beyond driving the whole path flat out, for the start and the turns.</summary>
    public const float TimeAttackSpare = 3f;

    /// <summary>
    /// Returns an empty list when no rule is broken. Problems stand in the order the checks run,
    /// with the time-attack clock last.
    /// </summary>
    public static List<Problem> Check(SceneObject root, string file)
    {
        var problems = new List<Problem>();
        var shape = new LevelShape(root);
        var holder = shape.Holder;
        if (holder == null)
        {
            problems.Add(new Problem(file, root.Path, "components", "the root has no PathPointHolder"));
            return problems;
        }

        CheckPieces(root, file, problems);
        // Null slots are dropped first, so the point numbers in messages count only the points
        // that remain: in [A, null, B], B is path point 1.
        var points = holder.pathPoints.Where(p => p != null).ToList();
        CheckPath(shape, points, file, problems);
        CheckPickUps(shape, root, file, problems);
        CheckTraffic(shape, file, problems);
        CheckFinish(shape, root, points, file, problems);
        if (holder.gamePlayMode == GamePlayMode.TimeAttack && points.Count >= 2)
        {
            var length = 0f;
            for (var i = 1; i < points.Count; i++)
            {
                // Sums the straight legs between neighbouring points, the shortest drive that
                // still visits them in order.
                length += Plan.Flat(points[i].Transform.Position - points[i - 1].Transform.Position).Length();
            }

            var fastest = length / StarterTopSpeed;
            // A 340 m path takes 340 / 17 = 20 s, so the clock needs at least 23 s. The negated
            // comparison also catches NaN, which a plain "less than" would let through.
            if (!(holder.timeAttackTime >= fastest + TimeAttackSpare))
            {
                problems.Add(new Problem(file, root.Path, "PathPointHolder.timeAttackTime",
                    $"is {Number(holder.timeAttackTime)} s, but the first car needs {Number(fastest)} s flat out for the {Number(length)} m path; give at least {Number(MathF.Ceiling(fastest + TimeAttackSpare))} s"));
            }
        }

        return problems;
    }

    // Roads and grounds that load but would throw when the level is built, stranding a player who reached it.
    private static void CheckPieces(SceneObject root, string file, List<Problem> problems)
    {
        foreach (var road in root.GetComponentsInChildren<Road>(includeInactive: true))
        {
            var at = road.Owner.Path;
            if (road.centreLine is not { Count: >= 2 } line)
            {
                // This must be tested before smoothing, which needs a list to work on; the pattern
                // also fails on a null list. LevelShape leaves such roads out of the plan, so
                // points that rely on them are reported as off the road too.
                problems.Add(new Problem(file, at, "Road.centreLine", "a road needs two points or more"));
            }
            else if (RoadMesh.Smooth(line, road.cornerRadius).Count < 2)
            {
                problems.Add(new Problem(file, at, "Road.centreLine", "all its points lie in one place"));
            }

            // Written as "not above 0" so that NaN fails as well; the second test is there for
            // infinity.
            if (!(road.width > 0f) || !float.IsFinite(road.width))
            {
                problems.Add(new Problem(file, at, "Road.width", $"is {Number(road.width)}; a road needs a positive width"));
            }

            if (!(road.thickness >= 0f) || !float.IsFinite(road.thickness))
            {
                problems.Add(new Problem(file, at, "Road.thickness", $"is {Number(road.thickness)}; it must be 0 or more"));
            }
        }

        foreach (var ground in root.GetComponentsInChildren<Ground>(includeInactive: true))
        {
            // One finite test on the sum covers both sides, since an infinite side makes the sum
            // infinite.
            if (!(ground.size.X > 0f && ground.size.Y > 0f) || !float.IsFinite(ground.size.X + ground.size.Y))
            {
                problems.Add(new Problem(file, ground.Owner.Path, "Ground.size", "both sides must be positive"));
            }

            if (!(ground.thickness > 0f) || !float.IsFinite(ground.thickness))
            {
                problems.Add(new Problem(file, ground.Owner.Path, "Ground.thickness", $"is {Number(ground.thickness)}; it must be above 0"));
            }
        }
    }

    private static void CheckPath(LevelShape shape, List<PathPoint> points, string file, List<Problem> problems)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var at = points[i].Transform.Position;
            // Looks only at earlier points, so a close pair is reported once, on the later point,
            // and the break keeps it to one such problem per point.
            for (var j = 0; j < i; j++)
            {
                if (Plan.Flat(at - points[j].Transform.Position).Length() < SamePlace)
                {
                    problems.Add(new Problem(file, points[i].Owner.Path, "position",
                        $"path point {i} lies on path point {j} ({points[j].Owner.Name}); every point must be a new place"));
                    break;
                }
            }

            // A turn needs two legs, so the first one measured is at point 1, between the legs 0-1
            // and 1-2. A right-angle corner gives 90 degrees and passes; doubling straight back
            // gives 180 and is reported.
            if (i >= 2)
            {
                var before = Plan.Flat(points[i - 1].Transform.Position - points[i - 2].Transform.Position);
                var after = Plan.Flat(at - points[i - 1].Transform.Position);
                var turn = Angle(before, after);
                if (turn > MaxTurn)
                {
                    problems.Add(new Problem(file, points[i].Owner.Path, "position",
                        $"path point {i} turns the car back by {Number(turn)} degrees at point {i - 1}; each point must lie ahead of the one before"));
                }
            }

            // The centre must lie at least half a car inside a road's edge, or anywhere on a ramp,
            // where OnRoad applies no margin.
            if (!shape.OnRoad(at, CarHalfWidth))
            {
                // DepthOnRoad is negative outside the roads, so the sign is flipped to print a
                // distance.
                problems.Add(new Problem(file, points[i].Owner.Path, "position",
                    $"path point {i} at {Describe(at)} has no road under it (the nearest road edge is {Number(-shape.DepthOnRoad(at))} m away)"));
            }
        }
    }

    private static void CheckPickUps(LevelShape shape, SceneObject root, string file, List<Problem> problems)
    {
        foreach (var coin in root.GetComponentsInChildren<Coin>(includeInactive: true))
        {
            var at = coin.Transform.Position;
            // A coin must lie half a metre or more inside the road's edge, while the tagged
            // pick-ups below may sit right on it.
            if (!shape.OnRoad(at, 0.5f))
            {
                problems.Add(new Problem(file, coin.Owner.Path, "position", $"the coin at {Describe(at)} is off the road"));
            }
        }

        var all = SceneTree.All(root);
        foreach (var tag in new[] { "key", "cooling" })
        {
            foreach (var pickUp in all.Where(o => o.CompareTag(tag)))
            {
                var at = pickUp.Transform.Position;
                if (!shape.OnRoad(at))
                {
                    problems.Add(new Problem(file, pickUp.Path, "position", $"the {tag} pick-up at {Describe(at)} is off the road"));
                }
            }
        }
    }

    private static void CheckTraffic(LevelShape shape, string file, List<Problem> problems)
    {
        // With fewer than two points the player's path has no leg that a route or track could
        // cross.
        if (shape.Path.Count < 2)
        {
            return;
        }

        foreach (var (spawner, stops) in shape.Routes)
        {
            // A lone stop is the spawner itself with no route points, so there is no line to test.
            if (stops.Count < 2)
            {
                continue;
            }

            var (cross, gap) = Plan.Meet(stops, shape.Path);
            if (!cross)
            {
                problems.Add(new Problem(file, spawner.Owner.Path, "SpawnOtherCar.pathPoints",
                    $"the route never crosses the player's path (it stays {Number(gap)} m away), so its cars cannot get in the way"));
            }

            for (var i = 0; i < stops.Count; i++)
            {
                if (!shape.OnRoad(stops[i]))
                {
                    // Stop 0 is the spawner's own position and the route points follow it, so a
                    // fault at stop 3 is reported as pathPoints[2].
                    var field = i == 0 ? "position" : $"SpawnOtherCar.pathPoints[{i - 1}]";
                    problems.Add(new Problem(file, spawner.Owner.Path, field, $"the route stop at {Describe(stops[i])} has no road under it"));
                }
            }
        }

        foreach (var (trains, stops) in shape.Tracks)
        {
            var (cross, gap) = Plan.Meet(stops, shape.Path);
            if (!cross)
            {
                problems.Add(new Problem(file, trains.Owner.Path, "SpawnTrain.target",
                    $"the track from the spawner to its target never crosses the player's path (it stays {Number(gap)} m away)"));
            }
        }

        // Searches the tree again because shape.Tracks holds only the spawners that have a target;
        // those without one would otherwise go unreported.
        foreach (var trains in shape.Root.GetComponentsInChildren<Game.Actors.Traffic.SpawnTrain>(includeInactive: true))
        {
            if (trains.target == null)
            {
                problems.Add(new Problem(file, trains.Owner.Path, "SpawnTrain.target", "is not set; the trains have nowhere to run"));
            }
        }
    }

    private static void CheckFinish(LevelShape shape, SceneObject root, List<PathPoint> points, string file, List<Problem> problems)
    {
        if (points.Count < 2)
        {
            return;
        }

        var holderPath = root.Path;
        var last = points[^1];
        if (!last.isFinish)
        {
            problems.Add(new Problem(file, last.Owner.Path, "PathPoint.isFinish", "the last path point is not the finish, so the level never ends"));
        }

        // Stops short of the last point, which is the one place where a finish belongs.
        for (var i = 0; i < points.Count - 1; i++)
        {
            if (points[i].isFinish)
            {
                problems.Add(new Problem(file, points[i].Owner.Path, "PathPoint.isFinish",
                    $"path point {i} is a finish before the last point; the points after it can never be reached"));
            }
        }

        if (root.GetComponentInChildren<FinishArch>(includeInactive: true) is null)
        {
            problems.Add(new Problem(file, holderPath, "children", "the level has no FinishArch, so the player sees no finish"));
        }

        // Along every leg, a car on the straight line between two points must have road under it and no zone.
        for (var i = 1; i < points.Count; i++)
        {
            var from = points[i - 1].Transform.Position;
            var to = points[i].Transform.Position;
            var length = Plan.Flat(to - from).Length();
            // Samples lie at most 1 m apart: a 10.4 m leg gets 11 steps of about 0.95 m and 12
            // samples, both ends included. The minimum of 1 keeps s / steps from becoming 0 / 0
            // when two points share a place.
            var steps = Math.Max(1, (int)MathF.Ceiling(length));
            for (var s = 0; s <= steps; s++)
            {
                var at = Vector3.Lerp(from, to, s / (float)steps);
                if (!shape.OnRoad(at, CarHalfWidth))
                {
                    problems.Add(new Problem(file, points[i].Owner.Path, "position",
                        $"the finish cannot be reached: the way from path point {i - 1} to {i} leaves the road at {Describe(at)}"));
                    // One problem per leg is enough; the samples after it would mostly repeat the
                    // same gap.
                    break;
                }

                // The zone is grown by half a car on each side, so a car whose centre passes just
                // outside it still counts as touching. The problem names the zone's object rather
                // than the path point, since the zone's box is what blocks the way.
                if (shape.ZoneAt(at, CarHalfWidth) is { } zone)
                {
                    problems.Add(new Problem(file, zone.Owner.Path, "BoxCollider.Size",
                        $"the finish cannot be reached: this game-over zone lies on the way from path point {i - 1} to {i} at {Describe(at)}"));
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Gives the angle between two flat directions in degrees, 0 to 180. A leg of almost no length
    /// has no direction and counts as 0, leaving coinciding points to the SamePlace rule. The clamp
    /// matters because rounding can push the ratio just past 1, where Acos returns NaN and the turn
    /// would pass unnoticed.
    /// </summary>
    private static float Angle(Vector2 a, Vector2 b)
    {
        var lengths = a.Length() * b.Length();
        return lengths < 1e-9f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine: 12.34 prints as
    /// 12.3 and 12 as 12.
    /// </summary>
    internal static string Number(float value) => value.ToString("0.#", CultureInfo.InvariantCulture);

    internal static string Describe(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
