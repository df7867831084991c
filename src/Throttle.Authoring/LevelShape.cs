using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Level;

namespace Throttle.Authoring;

/// <summary>
/// The plan of a level tree without building it: roads, ramps, the player's path, traffic routes, train
/// tracks and game-over zones, in world space. Roads are rounded by the game's own road geometry, so a
/// point the plan puts on a road is one the game's road surface lies under.
/// </summary>
public sealed class LevelShape
{
    public LevelShape(SceneObject root)
    {
        Root = root;
        Holder = root.GetComponent<PathPointHolder>();
        foreach (var road in root.GetComponentsInChildren<Road>(includeInactive: true))
        {
            if (road.centreLine is not { Count: >= 2 })
            {
                continue;
            }

            var local = RoadMesh.Smooth(road.centreLine, road.cornerRadius);
            if (local.Count < 2)
            {
                continue;
            }

            Roads.Add(new RoadLine(road, local.Select(p => road.Transform.TransformPoint(p)).ToList(), road.width * 0.5f));
        }

        Ramps = root.GetComponentsInChildren<Ramp>(includeInactive: true);
        Path = Holder?.pathPoints?.Where(p => p != null).Select(p => p.Transform.Position).ToList() ?? [];
        foreach (var spawner in root.GetComponentsInChildren<SpawnOtherCar>(includeInactive: true))
        {
            var stops = new List<Vector3> { spawner.Transform.Position };
            stops.AddRange((spawner.pathPoints ?? []).Where(p => p != null).Select(p => p.Transform.Position));
            Routes.Add((spawner, stops));
        }

        foreach (var trains in root.GetComponentsInChildren<SpawnTrain>(includeInactive: true))
        {
            if (trains.target != null)
            {
                Tracks.Add((trains, [trains.Transform.Position, trains.target.Transform.Position]));
            }
        }

        foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (box.Owner.CompareTag("gameOver"))
            {
                Zones.Add(box);
            }
        }
    }

    public SceneObject Root { get; }

    public PathPointHolder? Holder { get; }

    public List<RoadLine> Roads { get; } = new();

    public List<Ramp> Ramps { get; }

    /// <summary>The player's path points in driving order.</summary>
    public List<Vector3> Path { get; }

    /// <summary>Each traffic spawner with its stops: the spawner, then its route points.</summary>
    public List<(SpawnOtherCar Spawner, List<Vector3> Stops)> Routes { get; } = new();

    /// <summary>Each train spawner with its track: the spawner and its target.</summary>
    public List<(SpawnTrain Spawner, List<Vector3> Stops)> Tracks { get; } = new();

    public List<BoxCollider> Zones { get; } = new();

    /// <summary>How far a point lies inside the nearest road's edge (negative: outside every road), horizontally.</summary>
    public float DepthOnRoad(Vector3 world)
    {
        var best = float.NegativeInfinity;
        foreach (var road in Roads)
        {
            best = MathF.Max(best, road.HalfWidth - road.DistanceTo(world));
        }

        return best;
    }

    public bool OnRoad(Vector3 world, float margin = 0f) => DepthOnRoad(world) >= margin || OnRamp(world);

    public bool OnRamp(Vector3 world)
    {
        foreach (var ramp in Ramps)
        {
            var local = ramp.Transform.InverseTransformPoint(world);
            if (MathF.Abs(local.X) <= ramp.size.X * 0.5f && MathF.Abs(local.Z) <= ramp.size.Z * 0.5f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a point lies in a game-over zone, grown by a margin on each side.</summary>
    public BoxCollider? ZoneAt(Vector3 world, float margin)
    {
        foreach (var zone in Zones)
        {
            var local = zone.Transform.InverseTransformPoint(world) - zone.Center;
            var half = zone.Size * 0.5f;
            if (MathF.Abs(local.X) <= half.X + margin && MathF.Abs(local.Z) <= half.Z + margin)
            {
                return zone;
            }
        }

        return null;
    }

    /// <summary>The world rectangle (x, z) around the roads, the path, the routes and tracks and the decoration, with a margin.</summary>
    public (Vector2 Min, Vector2 Max) PlayedExtent(float margin)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        void Add(Vector3 p, float reach)
        {
            min = Vector2.Min(min, Plan.Flat(p) - new Vector2(reach));
            max = Vector2.Max(max, Plan.Flat(p) + new Vector2(reach));
        }

        foreach (var road in Roads)
        {
            foreach (var p in road.Points)
            {
                Add(p, road.HalfWidth + margin);
            }
        }

        foreach (var p in Path.Concat(Routes.SelectMany(r => r.Stops)).Concat(Tracks.SelectMany(t => t.Stops)))
        {
            Add(p, margin);
        }

        if (Root.Find("Decoration") is { } decoration)
        {
            foreach (var piece in SceneTree.Children(decoration))
            {
                Add(piece.Transform.Position, margin);
            }
        }

        return float.IsFinite(min.X) ? (min, max) : Extent();
    }

    /// <summary>The world rectangle (x, z) of the level's ground, or of its roads when it has none.</summary>
    public (Vector2 Min, Vector2 Max) Extent()
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        void Add(Vector3 p)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        var grounds = Root.GetComponentsInChildren<Ground>(includeInactive: true);
        foreach (var ground in grounds)
        {
            foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                Add(ground.Transform.TransformPoint(new Vector3(x * ground.size.X * 0.5f, 0f, z * ground.size.Y * 0.5f)));
            }
        }

        if (grounds.Count == 0)
        {
            foreach (var road in Roads)
            {
                foreach (var p in road.Points)
                {
                    Add(p - new Vector3(road.HalfWidth + 20f, 0f, road.HalfWidth + 20f));
                    Add(p + new Vector3(road.HalfWidth + 20f, 0f, road.HalfWidth + 20f));
                }
            }
        }

        return float.IsFinite(min.X) ? (min, max) : (Vector2.Zero, Vector2.Zero);
    }
}
