using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>One point of a level's path. Its world position is captured at start and used for every distance test.</summary>
public sealed class PathPoint : Component
{
    public Vector3 point;
    public bool isFinish;
    public MeshRenderer? meshRenderer;

    protected override void OnCreate()
    {
        if (meshRenderer == null)
        {
            meshRenderer = GetComponent<MeshRenderer>();
        }
    }

    // A mirrored level is scaled in the frame it is created, so the captured point is already mirrored.
    protected override void Start() => point = Transform.Position;
}
