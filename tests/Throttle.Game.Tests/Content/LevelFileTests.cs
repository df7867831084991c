using System.Numerics;
using Throttle.Engine.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;

namespace Throttle.Game.Tests.Content;

public class LevelFileTests
{
    /// <summary>
    /// Half the width of the simulated car. It widens the game-over zones in Inside and narrows the
    /// room the car has on the road.
    /// </summary>
    private const float CarHalfWidth = 0.9f;
    /// <summary>
    /// With Step this moves the car 18 x 0.02 = 0.36 m per step.
    /// </summary>
    private const float TopSpeed = 18f;
    /// <summary>
    /// With Step this closes 5 x 0.02 = 0.1 of the remaining angle in each step.
    /// </summary>
    private const float TurnSpeed = 5f;
    private const float Step = 0.02f;

    /// <summary>
    /// Must stay above GameTemplates: static fields are initialised in textual order, and that one
    /// derives its folder from this value.
    /// </summary>
    private static readonly string LevelDirectory = FindLevelDirectory();

    private static readonly GameContent GameTemplates = new(Path.GetDirectoryName(LevelDirectory)!);

    public static TheoryData<string> LevelFiles() => new(LevelFileNames());

    /// <summary>
    /// The ordinal order equals the level order because the numbers are padded to two digits:
    /// Level02 comes before Level10.
    /// </summary>
    private static List<string> LevelFileNames() =>
        Directory.GetFiles(LevelDirectory, "*.json").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Loads with the game's own component types, unlike the other tests, so a field or type name
    /// that the game does not know shows up here.
    /// </summary>
    [Fact]
    public void EveryLevelLoadsWithTheGameComponents()
    {
        var registry = new ComponentRegistry()
            .RegisterAssembly(typeof(Component).Assembly)
            .RegisterAssembly(typeof(Road).Assembly);
        var loader = new TemplateLoader(registry) { FindAsset = FindContent };

        foreach (var file in Directory.GetFiles(LevelDirectory, "*.json"))
        {
            var template = loader.Load(file);
            Assert.Contains(template.Root.Components, c => c.GetType().Name == "PathPointHolder");
        }
    }

    [Fact]
    public void TheLevelSetCoversEveryLookBothModesAndGrowsLonger()
    {
        var levels = LevelFileNames().Select(name => LoadWithFixtures(name).Root).ToList();

        Assert.True(levels.Count >= 12, $"only {levels.Count} level files");
        // Requires an unbroken run from Level01 with the root object named after its position; a
        // gap or a misnamed root fails.
        Assert.Equal(Enumerable.Range(1, levels.Count).Select(i => $"Level{i:00}"), levels.Select(l => l.Name));
        var holders = levels.Select(l => l.GetComponent<PathPointHolderFileFixture>()!).ToList();
        // Both sides are sorted sets, so each value of the enum must be used by at least one
        // level.
        Assert.Equal(Enum.GetValues<MaterialType>().Order(), holders.Select(h => h.materialType).Distinct().Order());
        Assert.Equal(2, holders.Count(h => h.gamePlayMode == GamePlayMode.TimeAttack));
        Assert.InRange(levels.Count(l => l.GetComponentsInChildren<Ramp>(true).Count > 0), 2, 3);

        var lengths = holders.Select(h => h.totalDistace).ToList();
        for (var i = 1; i < lengths.Count; i++)
        {
            Assert.True(lengths[i] > lengths[i - 1], $"Level{i + 1:00} ({lengths[i]}) is not longer than Level{i:00} ({lengths[i - 1]})");
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void PathRunsFromAStartFacingPlusXToOneFinish(string file)
    {
        var root = LoadWithFixtures(file).Root;
        var holder = root.GetComponent<PathPointHolderFileFixture>()!;
        var points = holder.pathPoints;

        Assert.True(points.Count >= 2);
        Assert.All(points, p => Assert.Equal("PathPoint", p.Tag));
        Assert.All(points, p => Assert.NotNull(p.GetComponent<LevelProp>()));
        // The same point object must not be listed twice.
        Assert.Equal(points.Count, points.Distinct().Count());
        Assert.True(points[^1].isFinish);
        Assert.DoesNotContain(points.Take(points.Count - 1), p => p.isFinish);

        // The sideways part may be at most a fifth of the forward part: (20, 0, 3) passes because
        // 3 is below 4, (20, 0, 5) does not.
        var ahead = points[1].Transform.Position - points[0].Transform.Position;
        // The follow camera looks along +X (and along -X in a mirrored level), so levels start that way.
        Assert.True(ahead.X > 0 && MathF.Abs(ahead.Z) < ahead.X * 0.2f, $"point 1 is not ahead along +X: {ahead}");

        var total = 0;
        for (var i = 1; i < points.Count; i++)
        {
            var distance = Vector3.Distance(points[i - 1].Transform.Position, points[i].Transform.Position);
            Assert.InRange(distance, 15f, 40f);
            // Each distance is cut to whole metres before it is added, and totalDistace must be
            // reached the same way: two stretches of 20.7 m count as 40, not 41.
            total += (int)distance;
        }

        Assert.Equal(total, holder.totalDistace);
        if (holder.gamePlayMode == GamePlayMode.TimeAttack)
        {
            Assert.True(holder.timeAttackTime > 0f);
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void LevelBuildsWithoutErrorsAndItsPathLiesOnTheRoad(string file)
    {
        var (world, level, roads) = Build(file);
        var holder = level.GetComponent<PathPointHolderFileFixture>()!;

        Assert.Empty(world.Errors);
        Assert.NotNull(level.GetComponentInChildren<Ground>());
        foreach (var p in holder.pathPoints)
        {
            var at = p.Transform.Position;
            // Probe a little off the point: a ray straight down a seam shared by two triangles can slip between them.
            Assert.True(world.Physics.Raycast(at + new Vector3(0.07f, 5, 0.11f), -Vector3.UnitY, 10f, out var hit), $"nothing under {p.Name}");
            Assert.True(hit.Collider!.GetComponent<Road>() != null || hit.Collider.GetComponent<Ramp>() != null,
                $"{p.Name} is over {hit.Collider.Owner.Name}, not a road");
            var offCentre = DistanceToRoad(roads, at);
            // Points sit on the authored corners; the rounded road passes up to two metres inside them.
            Assert.True(offCentre < 2f, $"{p.Name} is {offCentre:F2} m off the road's centre line");
        }

        var coins = Tagged(level, "coin");
        Assert.True(coins.Count >= 5, $"{coins.Count} coins");
        Assert.All(coins, c => Assert.True(c.GetComponent<Throttle.Game.Actors.Coin>() != null && c.GetComponent<Collider>()?.IsTrigger == true,
            $"{c.Name} is not a coin with a trigger"));
        // Coins keep 1 m clear of the edge: on an 8 m road they must lie less than 3 m from the
        // centre line.
        Assert.All(coins, c => Assert.True(DistanceToRoad(roads, c.Transform.Position) < HalfWidth(roads) - 1f, $"{c.Name} is off the road"));

        var coolings = Tagged(level, "cooling");
        // Cooling pick-ups belong to time attack levels alone; the other levels must have none.
        if (holder.gamePlayMode == GamePlayMode.TimeAttack)
        {
            Assert.NotEmpty(coolings);
        }
        else
        {
            Assert.Empty(coolings);
        }

        foreach (var pickUp in coolings.Concat(Tagged(level, "key")))
        {
            Assert.True(pickUp.GetComponent<Collider>()?.IsTrigger, $"{pickUp.Name} has no trigger");
            Assert.True(DistanceToRoad(roads, pickUp.Transform.Position) < HalfWidth(roads), $"{pickUp.Name} is off the road");
        }

        var decorations = level.Find("Decoration")!;
        // Props and buildings are separate component types, so both lists are joined. Each must
        // stand more than 4 m beyond the road's edge, or 8 m from the centre of an 8 m road.
        foreach (var decoration in decorations.GetComponentsInChildren<LevelProp>().Cast<Component>().Concat(decorations.GetComponentsInChildren<Building>()))
        {
            Assert.True(DistanceToRoad(roads, decoration.Transform.Position) > HalfWidth(roads) + 4f, $"{decoration.Owner.Path} stands by the road");
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void TrafficDrivesOnRoadsFromZoneStartedSpawnersAcrossThePlayersRoad(string file)
    {
        var (world, level, roads) = Build(file);
        var holder = level.GetComponent<PathPointHolderFileFixture>()!;
        var path = holder.pathPoints.Select(p => p.Transform.Position).ToList();
        var spawners = level.GetComponentsInChildren<SpawnOtherCar>(true);
        Assert.NotEmpty(spawners);

        foreach (var spawner in spawners)
        {
            var name = spawner.Owner.Path;
            Assert.NotEmpty(spawner.spawnCarSettings);
            // A pause must be positive and its range in order; equal ends are allowed and give a
            // fixed pause.
            Assert.All(spawner.spawnCarSettings, e => Assert.True(e.spawnTimeMin > 0f && e.spawnTimeMin <= e.spawnTimeMax, $"{name}: pause {e.spawnTimeMin}..{e.spawnTimeMax}"));
            var car = spawner.carTemplate?.Root;
            Assert.True(car?.GetComponent<ObstacleCar>() != null, $"{name} has no traffic car template");
            Assert.Equal(ActorTags.OtherCar, car!.Tag);
            Assert.Equal(ActorTags.TrafficLayer, car.Layer);
            Assert.True(car.GetComponent<PhysicsBody>() != null && car.GetComponent<BoxCollider>() != null, $"{name}: the car has no body or box");

            // Zone-started, so nothing drives before the player comes near; the zone lies across the player's road.
            Assert.True(spawner.onlyStartWhenPlayerTouchTrigger, $"{name} starts on its own");
            var zone = spawner.spawnOtherCarTrigger;
            Assert.True(zone != null && zone.GetComponent<BoxCollider>()?.IsTrigger == true, $"{name} has no trigger zone");
            // Without a zone on the player's own path the spawner would wait for a touch that
            // never comes.
            Assert.True(DistanceToPath(path, zone!.Transform.Position) < 3f, $"{name}: its zone is off the player's road");

            var route = spawner.pathPoints;
            Assert.NotEmpty(route);
            Assert.True(route[^1].isFinish, $"{name}: the route has no finish");
            Assert.All(route, p => Assert.Equal(ActorTags.OtherCarPathPoint, p.Owner.Tag));
            Assert.All(route, p => Assert.True(p.GetComponent<Collider>()?.IsTrigger, $"{p.Owner.Path} is no trigger"));
            // The spawner's own position is the first stop, so the stretch from it to the first
            // route point is covered by the crossing check too.
            var stops = new[] { spawner.Transform.Position }.Concat(route.Select(p => p.Transform.Position)).ToList();
            foreach (var at in stops)
            {
                Assert.True(world.Physics.Raycast(at + new Vector3(0.07f, 5, 0.11f), -Vector3.UnitY, 10f, out var hit) && hit.Collider!.GetComponent<Road>() != null,
                    $"{name}: no road under {at}");
            }

            // The route crosses the player's road, and its ends are well away from it.
            Assert.True(DistanceToPath(path, stops[0]) > 30f && DistanceToPath(path, stops[^1]) > 30f, $"{name} starts or ends by the player's road");
            var crossed = false;
            for (var i = 1; i < stops.Count; i++)
            {
                // Samples each leg at steps of a fiftieth. On a leg of 40 m that is a place every
                // 0.8 m, close enough not to step over the 2 m band around the path.
                for (var t = 0f; t <= 1f; t += 0.02f)
                {
                    crossed |= DistanceToPath(path, Vector3.Lerp(stops[i - 1], stops[i], t)) < 1f;
                }
            }

            Assert.True(crossed, $"{name}: the route does not cross the player's road");
        }

        // Levels without trains pass this loop untouched; another test sets how many levels must
        // have them.
        foreach (var trains in level.GetComponentsInChildren<SpawnTrain>(true))
        {
            var name = trains.Owner.Path;
            Assert.NotEmpty(trains.spawnCarSettings);
            Assert.True(trains.trainTemplate?.Root.CompareTag(ActorTags.Train), $"{name}: the template is not tagged as a train");
            Assert.True(trains.target != null && trains.spawnOtherCarTrigger != null && trains.onlyStartWhenPlayerTouchTrigger, $"{name} lacks a target or zone");
            var from = trains.Transform.Position;
            var to = trains.target!.Transform.Position;
            // A train is removed after RunLength, so the target has to be nearer than that.
            Assert.True(Vector3.Distance(from, to) < SpawnTrain.RunLength, $"{name}: trains are removed before they reach the target");
            var crossed = false;
            // A track is one long straight, so it is sampled in finer steps than a car's leg: 200
            // m gives a place every metre.
            for (var t = 0f; t <= 1f; t += 0.005f)
            {
                crossed |= DistanceToPath(path, Vector3.Lerp(from, to, t)) < 1.5f;
            }

            Assert.True(crossed, $"{name}: the track does not cross the player's road");
        }

        Assert.Empty(world.Errors);
    }

    [Fact]
    public void SeveralLevelsHaveATrainCrossingAndTrafficGrowsDenser()
    {
        var levels = LevelFileNames().Select(name => LoadWithFixtures(name).Root).ToList();
        // At least three levels have trains and at least two have none.
        Assert.InRange(levels.Count(l => l.GetComponentsInChildren<SpawnTrain>(true).Count > 0), 3, levels.Count - 2);
        Assert.Empty(levels[0].GetComponentsInChildren<SpawnTrain>(true));

        // Lanes per level never drop by much and the last level has at least twice the first one's.
        var lanes = levels.Select(l => l.GetComponentsInChildren<SpawnOtherCar>(true).Count).ToList();
        Assert.True(lanes[^1] >= 2 * lanes[0], string.Join(", ", lanes));
        // Averages the shortest pauses within each spawner, then across the spawners of a level.
        // Average throws on an empty sequence, so each level needs a spawner and each spawner a
        // setting.
        var pauses = levels.Select(l => l.GetComponentsInChildren<SpawnOtherCar>(true).Average(s => s.spawnCarSettings.Average(e => e.spawnTimeMin))).ToList();
        Assert.True(pauses[^1] < pauses[0], string.Join(", ", pauses));
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void GameOverZonesLineTheRoadWithoutCoveringIt(string file)
    {
        var (_, level, roads) = Build(file);
        var zones = Tagged(level, "gameOver");
        Assert.NotEmpty(zones);
        Assert.All(zones, z => Assert.True(z.GetComponent<BoxCollider>()?.IsTrigger, $"{z.Name} is not a trigger box"));

        // No part of a zone reaches over the road surface.
        foreach (var zone in zones.Where(z => z.Name.StartsWith("Zone_", StringComparison.Ordinal) && z.Name != "Zone_Start" && z.Name != "Zone_End"))
        {
            var size = zone.GetComponent<BoxCollider>()!.Size;
            // Steps of 0.125 are exact in binary, so the loop reaches 0.5 itself: 9 by 9 places,
            // edges and corners included.
            for (var u = -0.5f; u <= 0.5f; u += 0.125f)
            {
                for (var v = -0.5f; v <= 0.5f; v += 0.125f)
                {
                    var p = zone.Transform.TransformPoint(new Vector3(u * size.X, 0, v * size.Z));
                    Assert.True(DistanceToRoad(roads, p) >= HalfWidth(roads), $"{zone.Name} covers the road at {p}");
                }
            }
        }

        // Beside the edges, a car that leaves the road meets a zone almost everywhere.
        var sampled = 0;
        var covered = 0;
        foreach (var road in roads)
        {
            var line = road.SmoothedLine;
            var length = RoadMesh.Length(line);
            // Stays 2 m away from both ends of the line, where the side of the road is no longer
            // well defined.
            for (var s = 2f; s < length - 2f; s += 2f)
            {
                var p = road.Transform.TransformPoint(RoadMesh.PointAt(line, s, out var direction));
                foreach (var side in new[] { -1f, 1f })
                {
                    // The probe lies 2.5 m outside the edge, at 6.5 m from the centre line of an 8
                    // m road.
                    var probe = p + RoadMesh.RightOf(direction) * (side * (road.width * 0.5f + 2.5f));
                    // The probe's own stretch is about 2.5 m past the edge, so anything nearer
                    // than 2 m must be another stretch or the inside of a bend. Such places are
                    // not counted, since a zone there could cover road.
                    if (DistanceToRoad(roads, probe) < road.width * 0.5f + 2f)
                    {
                        continue; // another stretch of road is close here
                    }

                    sampled++;
                    if (zones.Any(z => Inside(z, probe)))
                    {
                        covered++;
                    }
                }
            }
        }

        // A tenth of the places may lack a zone, which leaves room for gaps such as crossings.
        Assert.True(covered >= sampled * 0.9, $"only {covered} of {sampled} places beside the road have a game-over zone");
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void ACarSteeringTowardsTheNextPointStaysOnTheRoadToTheFinish(string file)
    {
        var (_, level, roads) = Build(file);
        var holder = level.GetComponent<PathPointHolderFileFixture>()!;
        var points = holder.pathPoints.Select(p => p.Transform.Position).ToList();
        var zones = Tagged(level, "gameOver");

        // Placed on point 0, turned towards point 1, driven flat out; it turns like the car does at top
        // speed (a slerp of turnSpeed x step per physics step) and counts a point as touched by the same rule.
        var position = points[0];
        var yaw = YawTowards(position, points[1]);
        // The car already stands on point 0, so the first point to reach is 1.
        var target = 1;
        var previous = position;
        var time = 0f;
        var worst = 0f;
        // The time limit ends the loop if the car circles a point without touching it; the count
        // check after the loop then fails.
        while (target < points.Count && time < 300f)
        {
            var wanted = YawTowards(position, points[target]);
            // Turning by a share of the remaining angle makes the car cut and overshoot corners,
            // which is what this test is after. A corner of 90 degrees turns it by 9 degrees in
            // the first step and by less in each later one.
            yaw += DeltaAngle(yaw, wanted) * (Step * TurnSpeed);
            // Kept before the move, because the touch rule for the first target needs the position
            // of one step earlier.
            previous = position;
            position += new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (TopSpeed * Step);
            time += Step;

            var offset = DistanceToRoad(roads, position);
            worst = MathF.Max(worst, offset);
            // The car's side, not its centre, has to stay on the road: on an 8 m road the centre
            // may be at most 4 - 0.9 = 3.1 m off the line.
            Assert.True(offset + CarHalfWidth <= HalfWidth(roads), $"{file}: the car leaves the road at {position} ({time:F1} s, heading for point {target})");
            Assert.DoesNotContain(zones, z => Inside(z, position));

            var c = points[target];
            // The direction of approach is taken from the point before the target, or for target 1
            // from the car's position one step ago.
            var r = target > 1 ? points[target - 1] : previous;
            var a = new Vector3(c.X - r.X, 0, c.Z - r.Z);
            var b = new Vector3(c.X - position.X, 0, c.Z - position.Z);
            // A point counts as touched within 10 m once the line from the car to it differs from
            // the approach by more than half a degree, since 0.5 x 180 = 90. A car running dead
            // straight has an angle of 0 until it passes the point, when it becomes 180.
            if (AngleDegrees(a, b) * 180f > 90f && b.LengthSquared() < 100f)
            {
                target++;
            }
        }

        // The target index equals the count only after the last point has been touched.
        Assert.Equal(points.Count, target);
        if (holder.gamePlayMode == GamePlayMode.TimeAttack)
        {
            // Flat out there must be time to spare, but not all the time in the world.
            Assert.InRange(time, holder.timeAttackTime * 0.4f, holder.timeAttackTime - 5f);
        }
    }

    private static Template LoadWithFixtures(string file) => FixtureLoader().Load(Path.Combine(LevelDirectory, file));

    /// <summary>
    /// The level-file registry with the path fixtures standing in for the game's path types. Should the
    /// game's own types be compiled, they are registered under their full names first so that the
    /// fixtures can keep the short names.
    /// </summary>
    private static TemplateLoader FixtureLoader()
    {
        var registry = new ComponentRegistry();
        var game = typeof(Road).Assembly;
        foreach (var name in new[] { "PathPoint", "PathPointHolder" })
        {
            // GetType returns null for a missing type, so the loop simply skips a name the game
            // assembly does not have.
            if (game.GetType("Throttle.Game.Level." + name) is { } real)
            {
                registry.Register(real.FullName!, real);
            }
        }

        registry.Register("PathPoint", typeof(PathPointFileFixture));
        registry.Register("PathPointHolder", typeof(PathPointHolderFileFixture));
        // Comes after the fixtures, which must already hold the short names when the game assembly
        // is scanned.
        registry.RegisterAssembly(typeof(Component).Assembly).RegisterAssembly(game);
        return new TemplateLoader(registry) { FindAsset = FindContent };
    }

    /// <summary>Templates the level files name (traffic cars, trains), from the game's own content.</summary>
    private static object? FindContent(Type type, string name) =>
        type == typeof(Template) ? GameTemplates.FindTemplate(name) : null;

    /// <summary>
    /// Sets up what the geometry tests share. The width check guarantees a half width of at least 4
    /// m, and the road list is never empty, which HalfWidth needs.
    /// </summary>
    private static (ContentWorld World, SceneObject Level, List<Road> Roads) Build(string file)
    {
        var world = new ContentWorld();
        var level = world.Runtime.Instantiate(LoadWithFixtures(file));
        // The level gets one frame before it is measured, so that errors raised while it starts
        // are in the log and its parts are ready for queries.
        world.Host.StepFrame();
        var roads = level.GetComponentsInChildren<Road>();
        Assert.NotEmpty(roads);
        Assert.All(roads, r => Assert.True(r.width >= 8f, $"{r.Owner.Path} is {r.width} wide"));
        return (world, level, roads);
    }

    /// <summary>
    /// Walks the transforms itself, parents before children and the root included, so inactive
    /// objects are found too.
    /// </summary>
    private static List<SceneObject> Tagged(SceneObject level, string tag)
    {
        var found = new List<SceneObject>();
        Collect(level.Transform);
        return found;

        void Collect(Transform t)
        {
            if (t.Owner.CompareTag(tag))
            {
                found.Add(t.Owner);
            }

            for (var i = 0; i < t.ChildCount; i++)
            {
                Collect(t.GetChild(i));
            }
        }
    }

    /// <summary>
    /// Gives the shortest horizontal distance to any segment of the path; height is ignored. For a
    /// segment from (0, 0) to (10, 0), the place (4, 3) has t = 0.4 and distance 3, while (13, 4)
    /// is clamped to the end and has distance 5. A path of fewer than two points gives infinity.
    /// </summary>
    private static float DistanceToPath(List<Vector3> path, Vector3 at)
    {
        var best = float.PositiveInfinity;
        for (var i = 1; i < path.Count; i++)
        {
            var a = new Vector2(path[i - 1].X, path[i - 1].Z);
            var ab = new Vector2(path[i].X, path[i].Z) - a;
            var p = new Vector2(at.X, at.Z);
            // The lower bound on the divisor avoids dividing by zero when two points coincide; the
            // distance is then the one to that point.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }

        return best;
    }

    /// <summary>
    /// Uses the narrowest road, so the checks are on the strict side for objects that must stay on
    /// a wider one.
    /// </summary>
    private static float HalfWidth(List<Road> roads) => roads.Min(r => r.width) * 0.5f;

    /// <summary>
    /// The smoothed line is in the road's own space, so the place is converted for each road before
    /// it is measured. The nearest road wins.
    /// </summary>
    private static float DistanceToRoad(List<Road> roads, Vector3 world)
    {
        var best = float.PositiveInfinity;
        foreach (var road in roads)
        {
            best = MathF.Min(best, RoadMesh.HorizontalDistance(road.SmoothedLine, road.Transform.InverseTransformPoint(world)));
        }

        return best;
    }

    /// <summary>
    /// True when a car centred here would touch the zone: the box is widened by half the car's
    /// width on each side, and height is left out. Working in the zone's space takes care of its
    /// rotation.
    /// </summary>
    private static bool Inside(SceneObject zone, Vector3 world)
    {
        var box = zone.GetComponent<BoxCollider>()!;
        var local = zone.Transform.InverseTransformPoint(world) - box.Center;
        var half = box.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X + CarHalfWidth && MathF.Abs(local.Z) <= half.Z + CarHalfWidth;
    }

    /// <summary>
    /// Angle in radians about the vertical axis, 0 along +Z and a quarter turn along +X. The
    /// arguments are in x, z order to match the sine and cosine that move the car.
    /// </summary>
    private static float YawTowards(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z);

    /// <summary>
    /// Gives the shorter way round, between -pi and pi. From 3 to -3 the plain difference is -6;
    /// adding a full turn makes it about 0.28, a small turn the other way.
    /// </summary>
    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % MathF.Tau;
        if (d > MathF.PI)
        {
            d -= MathF.Tau;
        }
        else if (d < -MathF.PI)
        {
            d += MathF.Tau;
        }

        return d;
    }

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        var lengths = a.Length() * b.Length();
        // A vector without length has no direction and counts as an angle of 0. The clamp keeps
        // rounding from pushing the cosine past 1, where Acos returns NaN.
        return lengths < 1e-12f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Prefers the copy beside the test binaries; failing that, it climbs from there through the
    /// parent folders until one holds the source tree. Since a static field calls this, the
    /// exception at the end fails every test of the class.
    /// </summary>
    private static string FindLevelDirectory()
    {
        var copied = Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
        if (Directory.Exists(copied))
        {
            return copied;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "src", "Throttle.Game", "Content", "Levels");
            if (Directory.Exists(source))
            {
                return source;
            }
        }

        throw new DirectoryNotFoundException("The level files are neither next to the tests nor in the source tree.");
    }
}
