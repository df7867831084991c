using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// A jump ramp: a wedge <see cref="size"/> (width, height, length) that rises towards local +Z from
/// the object's origin plane, drawn and given a static mesh collider of the same shape on creation.
/// Turn the object so that +Z points along the road.
/// </summary>
public sealed class Ramp : Component
{
    public Vector3 size = new(8f, 1.2f, 7f);
    public ColorF color = new(0.95f, 0.55f, 0.12f);

    public Mesh? RampMesh { get; private set; }

    protected override void OnCreate()
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            throw new InvalidOperationException($"Ramp '{Owner.Path}' needs a positive size, has {size}.");
        }

        RampMesh = Mesh.Wedge(size);
        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = RampMesh;
        renderer.Material = new Material("Ramp", color);

        var collider = GetComponent<MeshCollider>() ?? Owner.AddComponent<MeshCollider>();
        collider.Mesh = RampMesh;
    }
}
