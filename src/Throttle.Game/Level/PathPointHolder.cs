using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;

namespace Throttle.Game.Level;

/// <summary>
/// Root component of a level template: the level's look and mode, its path in driving order, and the
/// authoring operations a level tool runs on a loaded template.
/// </summary>
public sealed class PathPointHolder : Component
{
    public MaterialType materialType = MaterialType.Normal;
    public GamePlayMode gamePlayMode = GamePlayMode.Normal;
    public int totalDistace;
    public float timeAttackTime = 60f;
    public List<PathPoint> pathPoints = new();
    public List<Collider> colliders = new();
    public int numberOfGiveRewardPlace;
    public int numberOfKey;
    public Template? newArrowTemplate;
    public List<SceneObject> oldArrows = new();

    protected override void Start()
    {
        var controller = GameController.Instance;
        if (controller == null || !controller.hidePathPoints)
        {
            return;
        }

        foreach (var p in pathPoints)
        {
            if (p.Exists() && p.meshRenderer != null)
            {
                p.meshRenderer.Enabled = false;
            }
        }
    }

    /// <summary>Reverses the driving order of the path.</summary>
    public void Reverse() => pathPoints.Reverse();

    /// <summary>Moves every path point under the holder's own transform, keeping its world position.</summary>
    public void SetChild()
    {
        foreach (var p in pathPoints)
        {
            p.Transform.SetParent(Transform, worldPositionStays: true);
        }
    }

    /// <summary>
    /// Destroys at once every listed collider except those of path points, coins and traffic route points,
    /// which the game needs at run time.
    /// </summary>
    public void RemoveAllCollider()
    {
        foreach (var c in colliders)
        {
            if (!c.Exists() || c.Owner.CompareTag("PathPoint") || c.Owner.CompareTag("coin") ||
                c.GetComponent<PathPoint>() != null || c.GetComponent<ObstacleCarPathPoint>() != null)
            {
                continue;
            }

            Runtime.DestroyImmediate(c);
        }
    }

    /// <summary>Sum of the segment lengths, each truncated to a whole number before it is added.</summary>
    public void CalculateTotalDistance()
    {
        var total = 0;
        for (var i = 1; i < pathPoints.Count; i++)
        {
            total += (int)Vectors.Distance(pathPoints[i - 1].Transform.Position, pathPoints[i].Transform.Position);
        }

        totalDistace = total;
    }

    /// <summary>Counts the active reward places below the holder, and among them those that pay a key.</summary>
    public void CalculateGiveRewardPlace()
    {
        var places = Owner.GetComponentsInChildren<GiveRewardPlaceController>(includeInactive: false);
        var keys = 0;
        foreach (var place in places)
        {
            if (place.rewardType == RewardType.Key)
            {
                keys += 1;
            }
        }

        numberOfGiveRewardPlace = places.Count;
        numberOfKey = keys;
    }

    /// <summary>
    /// Fills every unset marker from the renderer on the marker's own object: the path points, the route
    /// points of every traffic spawner below the holder and every spawner zone below it.
    /// </summary>
    public void SetRendererForAllPathPoint()
    {
        foreach (var p in pathPoints)
        {
            if (p.Exists() && p.meshRenderer == null)
            {
                p.meshRenderer = p.GetComponent<MeshRenderer>();
            }
        }

        foreach (var spawner in Owner.GetComponentsInChildren<SpawnOtherCar>(includeInactive: true))
        {
            foreach (var routePoint in spawner.pathPoints)
            {
                if (routePoint.Exists() && routePoint.meshRenderer == null)
                {
                    routePoint.meshRenderer = routePoint.GetComponent<MeshRenderer>();
                }
            }
        }

        foreach (var zone in Owner.GetComponentsInChildren<SpawnOtherCarTrigger>(includeInactive: true))
        {
            if (zone.meshRenderer == null)
            {
                zone.meshRenderer = zone.GetComponent<MeshRenderer>();
            }
        }
    }
}
