using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Routines;
using Throttle.Game.Level;

namespace Throttle.Game.Actors.Traffic;

/// <summary>
/// A traffic spawner of a level: creates cars at its own position on a repeating schedule and hands each
/// one its route. With entries A, B, C the schedule runs: pause <see cref="delayStart"/>, A at once,
/// pause(B), B, pause(C), C, pause <see cref="delayEndEachLoop"/>, pause(A), A, and so on. While the
/// game is over it idles, spawning nothing.
/// </summary>
public sealed class SpawnOtherCar : Component
{
    /// <summary>The traffic car template (its root carries <see cref="ObstacleCar"/>).</summary>
    public Template? carTemplate;

    /// <summary>The schedule, used in order and cyclically.</summary>
    public List<SpawCarSetting> spawnCarSettings = new();

    /// <summary>The route every car of this spawner gets; the spawner stands at its start.</summary>
    public List<ObstacleCarPathPoint> pathPoints = new();

    /// <summary>Pause before the first car, in seconds.</summary>
    public float delayStart;

    /// <summary>Extra pause after each full pass through the schedule, in seconds.</summary>
    public float delayEndEachLoop;

    /// <summary>Wait for <see cref="spawnOtherCarTrigger"/> to be touched before the first pause.</summary>
    public bool onlyStartWhenPlayerTouchTrigger;

    public SpawnOtherCarTrigger? spawnOtherCarTrigger;

    protected override void Start()
    {
        StartRoutine(Schedule());
        if (GameController.Instance is { hidePathPoints: true })
        {
            foreach (var point in pathPoints)
            {
                if (point.Exists() && point.meshRenderer.Exists())
                {
                    point.meshRenderer!.Enabled = false;
                }
            }
        }
    }

    /// <summary>The spawning schedule; runs for as long as the spawner lives.</summary>
    public IEnumerator Schedule()
    {
        if (onlyStartWhenPlayerTouchTrigger)
        {
            if (spawnOtherCarTrigger == null)
            {
                Log.Error($"Spawner '{Name}' waits for a zone but names none; it spawns nothing.");
                yield break;
            }

            yield return Wait.Until(() => spawnOtherCarTrigger.touched);
        }

        yield return Wait.Seconds(delayStart);
        if (spawnCarSettings.Count == 0)
        {
            yield break;
        }

        var index = 0;
        var current = spawnCarSettings[0];
        if (!Spawn(current))
        {
            yield break;
        }

        if (pathPoints.Count == 0)
        {
            // A car without a route never moves; more of them would only pile up at the spawner.
            yield break;
        }

        index = Next(index);
        while (true)
        {
            if (GameController.Instance is { isGameOver: true })
            {
                yield return Wait.Seconds(current.DrawPause(Random));
                continue;
            }

            current = spawnCarSettings[index];
            yield return Wait.Seconds(current.DrawPause(Random));
            if (!Spawn(current))
            {
                yield break;
            }

            index = Next(index);
            if (index == 0)
            {
                yield return Wait.Seconds(delayEndEachLoop);
            }
        }
    }

    /// <summary>Authoring: reverse the order of the route.</summary>
    public void ReversePath() => pathPoints.Reverse();

    /// <summary>Authoring: give every route point without a collider a box collider, then make every route point's collider a trigger.</summary>
    public void AddColliderToPathPoints()
    {
        foreach (var point in pathPoints)
        {
            if (point == null)
            {
                continue;
            }

            var collider = point.GetComponent<Collider>() ?? point.Owner.AddComponent<BoxCollider>();
            collider.IsTrigger = true;
        }
    }

    private int Next(int index)
    {
        index++;
        return index == spawnCarSettings.Count ? 0 : index;
    }

    /// <summary>Creates one car with the entry; false (and an error line) when the template cannot make a traffic car.</summary>
    private bool Spawn(SpawCarSetting setting)
    {
        if (carTemplate == null || carTemplate.GetComponent<ObstacleCar>() == null)
        {
            Log.Error($"Spawner '{Name}' has no traffic car template with an ObstacleCar; it stops.");
            return false;
        }

        var obj = Instantiate(carTemplate, Transform.Position, System.Numerics.Quaternion.Identity);
        var car = obj.GetComponent<ObstacleCar>()!;
        GameController.Instance?.obstacleCars.Add(car);
        car.SetInfo(setting, pathPoints);
        return true;
    }
}
