using System.Globalization;
using System.Numerics;
using Throttle.Engine.Content;
using Throttle.Engine.Core;
using Throttle.Game.Actors.Traffic;

namespace Throttle.Game.Level;

/// <summary>
/// What a level template must hold before it can be played, checked when its file is loaded. A level is
/// built only when the player reaches it, after the previous one was saved as won, so a fault found then
/// would strand the player; found at load it stops the game at start-up instead. Each fault is a
/// <see cref="TemplateFormatException"/> naming the file, the object and the field.
/// </summary>
public static class LevelTemplateCheck
{
    /// <summary>How far from the level's origin a path point may lie, in metres; a level spans a few hundred.</summary>
    public const float MaxPathPointDistance = 10_000f;

    /// <summary>Consecutive path points closer than this, in metres, are one place: the car could never pass it.</summary>
    private const float SamePlace = 0.001f;

    public static void Check(Template level, string sourceName)
    {
        var root = level.Root;
        var holder = root.GetComponent<PathPointHolder>()
            ?? throw new TemplateFormatException(sourceName, root.Path, "components", "the root has no PathPointHolder, so the file is no level");
        CheckPath(holder, sourceName);

        foreach (var spawner in root.GetComponentsInChildren<SpawnOtherCar>(includeInactive: true))
        {
            var at = spawner.Owner.Path;
            // A file may set a list to null, and the spawner could not go through it.
            if (spawner.pathPoints is null || spawner.pathPoints.Count == 0)
            {
                throw new TemplateFormatException(sourceName, at, "SpawnOtherCar.pathPoints",
                    "is empty; a traffic car without a route stands still at its spawner");
            }

            for (var i = 0; i < spawner.pathPoints.Count; i++)
            {
                if (spawner.pathPoints[i] is null)
                {
                    throw new TemplateFormatException(sourceName, at, $"SpawnOtherCar.pathPoints[{i}]", "is null; every route point must name one");
                }
            }

            CheckPauses(spawner.spawnCarSettings, sourceName, at, nameof(SpawnOtherCar));
        }

        foreach (var trains in root.GetComponentsInChildren<SpawnTrain>(includeInactive: true))
        {
            CheckPauses(trains.spawnCarSettings, sourceName, trains.Owner.Path, nameof(SpawnTrain));
        }

        CheckScenery(root, sourceName);
        Ads.Billboards.BillboardTemplateCheck.Check(root, sourceName);
    }

    // The scenery pieces would throw when their level is built; found here, the file is named at start-up.
    private static void CheckScenery(SceneObject root, string sourceName)
    {
        foreach (var prop in root.GetComponentsInChildren<LevelProp>(includeInactive: true))
        {
            CheckSize(prop.size, sourceName, prop.Owner.Path, "LevelProp.size");
        }

        foreach (var ramp in root.GetComponentsInChildren<Ramp>(includeInactive: true))
        {
            CheckSize(ramp.size, sourceName, ramp.Owner.Path, "Ramp.size");
        }

        foreach (var building in root.GetComponentsInChildren<Building>(includeInactive: true))
        {
            CheckSize(building.size, sourceName, building.Owner.Path, "Building.size");
        }

        foreach (var arch in root.GetComponentsInChildren<FinishArch>(includeInactive: true))
        {
            CheckPositive(arch.width, 0f, sourceName, arch.Owner.Path, "FinishArch.width");
            CheckPositive(arch.height, 2f, sourceName, arch.Owner.Path, "FinishArch.height");
        }

        foreach (var signal in root.GetComponentsInChildren<CrossingSignal>(includeInactive: true))
        {
            CheckPositive(signal.armLength, 0f, sourceName, signal.Owner.Path, "CrossingSignal.armLength");
            CheckPositive(signal.warnDistance, 0f, sourceName, signal.Owner.Path, "CrossingSignal.warnDistance");
            CheckPositive(signal.clearDistance, 0f, sourceName, signal.Owner.Path, "CrossingSignal.clearDistance");
        }
    }

    private static void CheckSize(Vector3 size, string sourceName, string at, string field)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
        {
            throw new TemplateFormatException(sourceName, at, field, $"is {Describe(size)}; every side must be a finite length above 0");
        }
    }

    private static void CheckPositive(float value, float above, string sourceName, string at, string field)
    {
        if (!(value > above) || !float.IsFinite(value))
        {
            throw new TemplateFormatException(sourceName, at, field,
                $"is {value.ToString(CultureInfo.InvariantCulture)}; it must be a finite number of metres above {above.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    private static void CheckPath(PathPointHolder holder, string sourceName)
    {
        var points = holder.pathPoints;
        var count = points?.Count ?? 0;
        if (points is null || count < 2)
        {
            throw new TemplateFormatException(sourceName, holder.Owner.Path, "PathPointHolder.pathPoints",
                $"holds {count} path point{(count == 1 ? "" : "s")}; a level needs the start and at least one point to head for");
        }

        var previous = Vector3.Zero;
        for (var i = 0; i < points.Count; i++)
        {
            if (points[i] is not { } point)
            {
                throw new TemplateFormatException(sourceName, holder.Owner.Path, $"PathPointHolder.pathPoints[{i}]", "is null; every path point must name one");
            }

            var at = point.Transform.Position;
            if (!(at.Length() <= MaxPathPointDistance))
            {
                throw new TemplateFormatException(sourceName, point.Owner.Path, "position",
                    $"puts path point {i} at {Describe(at)}; path points must lie within {MaxPathPointDistance.ToString(CultureInfo.InvariantCulture)} m of the level's origin");
            }

            if (i > 0 && Vector3.Distance(previous, at) < SamePlace)
            {
                throw new TemplateFormatException(sourceName, point.Owner.Path, "position",
                    $"puts path point {i} at {Describe(at)}, where path point {i - 1} already is; the car cannot head for the point it stands on");
            }

            previous = at;
        }
    }

    // A pause of 0 or less would make the spawner create a car (or train) every frame.
    private static void CheckPauses(List<SpawCarSetting>? settings, string sourceName, string at, string spawner)
    {
        if (settings is null)
        {
            throw new TemplateFormatException(sourceName, at, $"{spawner}.spawnCarSettings", "is null; give a list of schedule entries");
        }

        for (var i = 0; i < settings.Count; i++)
        {
            var entry = settings[i];
            if (entry is null)
            {
                throw new TemplateFormatException(sourceName, at, $"{spawner}.spawnCarSettings[{i}]", "is null");
            }

            foreach (var (field, value) in new[] { ("spawnTimeMin", entry.spawnTimeMin), ("spawnTimeMax", entry.spawnTimeMax) })
            {
                if (!(value > 0f) || !float.IsFinite(value))
                {
                    throw new TemplateFormatException(sourceName, at, $"{spawner}.spawnCarSettings[{i}].{field}",
                        $"is {value.ToString(CultureInfo.InvariantCulture)}; the pause before a spawn must be a finite number of seconds above 0");
                }
            }
        }
    }

    private static string Describe(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");
}
