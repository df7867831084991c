using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors.Traffic;

/// <summary>
/// One point of a traffic route, on an object tagged "OtherCarPathPoint" with a trigger collider. The
/// position is copied once at start; cars read the copy every physics step.
/// </summary>
public sealed class ObstacleCarPathPoint : Component
{
    public Vector3 point;

    /// <summary>The end of a route: a car that enters it is removed.</summary>
    public bool isFinish;

    /// <summary>The visible marker; looked up on this object on creation when not set.</summary>
    public MeshRenderer? meshRenderer;

    protected override void OnCreate()
    {
        if (meshRenderer == null)
        {
            meshRenderer = GetComponent<MeshRenderer>();
        }
    }

    protected override void Start() => point = Transform.Position;
}
