using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors.Traffic;

/// <summary>
/// Authoring operations for traffic car models, run on model templates by the level tools, never in play.
/// </summary>
public sealed class OtherCarRemoveLod : Component
{
    /// <summary>The name of the shadow box that <see cref="SetMeshRendererMaterialToOne"/> adds.</summary>
    public const string ShadowBoxName = "ShadowBox";

    /// <summary>Keeps only the last child of the model (the others are removed from the second-to-last down).</summary>
    public void RemoveLOD()
    {
        var t = Owner.Transform;
        for (var i = t.ChildCount - 2; i >= 0; i--)
        {
            var child = t.GetChild(i).Owner;
            if (child.Scene != null)
            {
                Runtime.DestroyImmediate(child);
            }
            else
            {
                child.Transform.SetParent(null);
            }
        }
    }

    /// <summary>
    /// Gives the model's first renderer one shared material and no shadow, and adds a shadow-only box the
    /// size of the model's box collider (1.7 times as wide) as the model's cheap shadow.
    /// </summary>
    public void SetMeshRendererMaterialToOne()
    {
        var renderer = Owner.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer == null)
        {
            return;
        }

        var material = renderer.Material;
        renderer.Materials = [material];
        renderer.CastShadows = ShadowMode.Off;

        var box = Owner.GetComponentInChildren<BoxCollider>(includeInactive: true);
        if (box == null)
        {
            return;
        }

        var cube = Owner.CreateChild(ShadowBoxName);
        var shadow = cube.AddComponent<MeshRenderer>();
        shadow.Mesh = Mesh.Box(1f);
        shadow.Materials = [material];
        shadow.CastShadows = ShadowMode.ShadowsOnly;
        shadow.ReceiveShadows = false;
        var size = box.Size;
        cube.Transform.LocalScale = new System.Numerics.Vector3(size.X * 1.7f, size.Y, size.Z);
        cube.Transform.LocalPosition = box.Center;
    }
}
