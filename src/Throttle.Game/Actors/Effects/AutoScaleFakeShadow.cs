using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors.Effects;

/// <summary>
/// Authoring aid for a box that stands in for a model's shadow: <see cref="AutoScale"/> fits the box to its
/// parent's mesh and turns the parent's own shadows off.
/// </summary>
public sealed class AutoScaleFakeShadow : Component
{
    public void AutoScale()
    {
        var parent = Transform.Parent;
        var parentRenderer = parent?.Owner.GetComponent<MeshRenderer>();
        if (parent == null || parentRenderer == null)
        {
            Log.Warning($"AutoScaleFakeShadow: {Owner.Name} has no parent with a mesh renderer.");
            return;
        }

        parentRenderer.CastShadows = ShadowMode.Off;
        parentRenderer.ReceiveShadows = false;
        var size = parentRenderer.Bounds.Size;
        var scale = parent.LocalScale * size;
        Transform.LocalScale = scale;
        Transform.LocalPosition = new Vector3(0f, scale.Y * 0.5f, 0f);
    }
}
