using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Utilities;

namespace Throttle.Game.Level;

/// <summary>
/// A coloured solid placed in a level file (path-point markers, pick-up looks, decoration).
/// On creation it puts its mesh into the object's <see cref="MeshRenderer"/> (adding one if the file
/// gave none) and, when <see cref="solid"/>, a static collider of the same extent. Box, cylinder, cone,
/// sphere and the model shapes are centred on the origin; a wedge stands on it, an arrow lies on it.
/// <see cref="size"/> is the full extent (x, y, z); round shapes take their diameter from x.
/// The colour goes into the mesh's vertices and props share a few white materials, so that the
/// renderer can merge the static ones; a prop that moves sets <see cref="isStatic"/> to false.
/// </summary>
public sealed class LevelProp : Component
{
    public PropShape shape = PropShape.Box;
    public Vector3 size = Vector3.One;
    public ColorF color = ColorF.White;
    public bool solid;
    public bool castShadows = true;

    /// <summary>The prop never moves once its level is built (coins always move).</summary>
    public bool isStatic = true;

    /// <summary>Varies the look of shapes drawn with some randomness (rocks); 0 takes one from the object's name.</summary>
    public int seed;

    protected override void OnCreate()
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            throw new InvalidOperationException($"Prop '{Owner.Path}' needs a positive size, has {size}.");
        }

        var radius = size.X * 0.5f;
        // The plain solids take the prop's colour in their vertices as they are built.
        var plain = new MeshBuilder(shape.ToString()) { VertexColor = color };
        var mesh = shape switch
        {
            PropShape.Box => plain.AddBox(Vector3.Zero, size).ToMesh(),
            PropShape.Cylinder => plain.AddCylinder(Vector3.Zero, radius, radius, size.Y, 20).ToMesh(),
            PropShape.Cone => plain.AddCylinder(Vector3.Zero, radius, 0f, size.Y, 16).ToMesh(),
            PropShape.Sphere => plain.AddSphere(Vector3.Zero, radius, 16, 10).ToMesh(),
            PropShape.Wedge => plain.AddWedge(Vector3.Zero, size).ToMesh(),
            PropShape.Coin => SceneryMeshes.Coin(size, color),
            PropShape.Arrow => SceneryMeshes.Arrow(size.X, size.Z, color),
            PropShape.Rock => SceneryMeshes.Rock(size.X, color, seed != 0 ? seed : PathSeed(Owner.Path)),
            PropShape.Pine => SceneryMeshes.Pine(size, color),
            PropShape.IceBlock => SceneryMeshes.IceBlock(size, color),
            _ => throw new InvalidOperationException($"Prop '{Owner.Path}' has an unknown shape {shape}."),
        };

        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = shape switch
        {
            PropShape.Coin or PropShape.Arrow => SceneryMeshes.Unlit,
            _ when color.A < 1f => SceneryMeshes.LitTransparent,
            _ => SceneryMeshes.Lit,
        };
        renderer.CastShadows = castShadows && shape != PropShape.Arrow ? ShadowMode.On : ShadowMode.Off;
        renderer.IsStatic = isStatic && shape != PropShape.Coin;

        if (!solid)
        {
            return;
        }

        switch (shape)
        {
            case PropShape.Box or PropShape.IceBlock:
                var box = GetComponent<BoxCollider>() ?? Owner.AddComponent<BoxCollider>();
                box.Size = size;
                break;
            case PropShape.Sphere or PropShape.Rock:
                var sphere = GetComponent<SphereCollider>() ?? Owner.AddComponent<SphereCollider>();
                sphere.Radius = radius;
                break;
            default:
                var meshCollider = GetComponent<MeshCollider>() ?? Owner.AddComponent<MeshCollider>();
                meshCollider.Mesh = mesh;
                break;
        }
    }

    // A rock's shape seed from its place in the level when the file gives none; never 0, which means "none".
    private static int PathSeed(string path) => StableHash.Of(path, 17) is var hash && hash != 0 ? hash : 1;
}
