using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// A plain coloured solid placed in a level file (path-point markers, pick-up looks, decoration).
/// On creation it puts its mesh into the object's <see cref="MeshRenderer"/> (adding one if the file
/// gave none) and, when <see cref="solid"/>, a static collider of the same extent. Box, cylinder, cone
/// and sphere are centred on the origin; a wedge stands on it. <see cref="size"/> is the full extent
/// (x, y, z); round shapes take their diameter from x.
/// </summary>
public sealed class LevelProp : Component
{
    public PropShape shape = PropShape.Box;
    public Vector3 size = Vector3.One;
    public ColorF color = ColorF.White;
    public bool solid;
    public bool castShadows = true;

    protected override void OnCreate()
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            throw new InvalidOperationException($"Prop '{Owner.Path}' needs a positive size, has {size}.");
        }

        var radius = size.X * 0.5f;
        var mesh = shape switch
        {
            PropShape.Box => Mesh.Box(size),
            PropShape.Cylinder => Mesh.Cylinder(radius, size.Y, 20),
            PropShape.Cone => Mesh.Cone(radius, size.Y, 16),
            PropShape.Sphere => Mesh.Sphere(radius, 16, 10),
            PropShape.Wedge => Mesh.Wedge(size),
            _ => throw new InvalidOperationException($"Prop '{Owner.Path}' has an unknown shape {shape}."),
        };

        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(shape.ToString(), color) { Transparent = color.A < 1f };
        renderer.CastShadows = castShadows ? ShadowMode.On : ShadowMode.Off;

        if (!solid)
        {
            return;
        }

        switch (shape)
        {
            case PropShape.Box:
                var box = GetComponent<BoxCollider>() ?? Owner.AddComponent<BoxCollider>();
                box.Size = size;
                break;
            case PropShape.Sphere:
                var sphere = GetComponent<SphereCollider>() ?? Owner.AddComponent<SphereCollider>();
                sphere.Radius = radius;
                break;
            default:
                var meshCollider = GetComponent<MeshCollider>() ?? Owner.AddComponent<MeshCollider>();
                meshCollider.Mesh = mesh;
                break;
        }
    }
}
