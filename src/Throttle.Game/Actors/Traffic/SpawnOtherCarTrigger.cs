using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Level;

namespace Throttle.Game.Actors.Traffic;

/// <summary>
/// A zone that starts the spawners naming it: <see cref="touched"/> becomes true the first time the
/// player's car enters or hits it and stays true for the rest of the level.
/// </summary>
public sealed class SpawnOtherCarTrigger : Component, ITriggerHandler, ICollisionHandler
{
    public bool touched;

    /// <summary>The zone's visible marker; looked up on this object on creation when not set.</summary>
    public MeshRenderer? meshRenderer;

    protected override void OnCreate()
    {
        if (meshRenderer == null)
        {
            meshRenderer = GetComponent<MeshRenderer>();
        }
    }

    protected override void Start()
    {
        if (GameController.Instance is { hidePathPoints: true } && meshRenderer != null)
        {
            meshRenderer.Enabled = false;
        }
    }

    public void OnTriggerEnter(Collider other) => Touch(other);

    public void OnTriggerExit(Collider other)
    {
    }

    public void OnCollisionEnter(Collision collision) => Touch(collision.Collider);

    public void OnCollisionExit(Collision collision)
    {
    }

    private void Touch(Collider other)
    {
        if (ActorTags.Is(other, ActorTags.Player))
        {
            touched = true;
        }
    }
}
