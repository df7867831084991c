using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Data;
using Throttle.Game.Level;

// The template loader sets these fields through reflection.
#pragma warning disable CS0649

namespace Throttle.Game.Tests.Content;

/// <summary>
/// Test fixture registered as "PathPoint": the same fields as the game's path point, no behaviour.
/// It lets the level files be read and checked on their own.
/// </summary>
public sealed class PathPointFileFixture : Component
{
    public Vector3 point;
    public bool isFinish;
    public MeshRenderer? meshRenderer;
}

/// <summary>Test fixture registered as "PathPointHolder": the level root's fields, no behaviour.</summary>
public sealed class PathPointHolderFileFixture : Component
{
    public MaterialType materialType = MaterialType.Normal;
    public GamePlayMode gamePlayMode = GamePlayMode.Normal;
    public int totalDistace;
    public float timeAttackTime = 60f;
    public List<PathPointFileFixture> pathPoints = new();
    public List<Collider> colliders = new();
    public int numberOfGiveRewardPlace;
    public int numberOfKey;
    public List<SceneObject> oldArrows = new();
}
