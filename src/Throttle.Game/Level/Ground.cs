using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Data;

namespace Throttle.Game.Level;

/// <summary>
/// The level's floor: a flat plane of <see cref="size"/> (x by z) at the object's height, coloured for
/// its <see cref="materialType"/> unless <see cref="color"/> is set, with a static box collider
/// <see cref="thickness"/> deep under the surface.
/// </summary>
public sealed class Ground : Component
{
    public MaterialType materialType = MaterialType.Normal;
    public Vector2 size = new(600f, 600f);
    public float thickness = 1f;
    public ColorF? color;

    /// <summary>The ground colour of each look of a level.</summary>
    public static ColorF ColorOf(MaterialType type) => type switch
    {
        MaterialType.Normal => new ColorF(0.36f, 0.62f, 0.28f),
        MaterialType.Desert => new ColorF(0.86f, 0.72f, 0.47f),
        MaterialType.City => new ColorF(0.52f, 0.53f, 0.56f),
        MaterialType.Ice => new ColorF(0.86f, 0.93f, 0.98f),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown material type."),
    };

    protected override void OnCreate()
    {
        if (!(size.X > 0f && size.Y > 0f) || !(thickness > 0f))
        {
            throw new InvalidOperationException(
                $"Ground '{Owner.Path}' needs a positive size and thickness (size {size}, thickness {thickness}).");
        }

        var tiles = MathF.Max(1f, MathF.Round(MathF.Max(size.X, size.Y) / 20f));
        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane(size.X, size.Y, 8, tiles);
        renderer.Material = new Material("Ground" + materialType, color ?? ColorOf(materialType));
        renderer.CastShadows = ShadowMode.Off;
        renderer.IsStatic = true;

        var collider = GetComponent<BoxCollider>() ?? Owner.AddComponent<BoxCollider>();
        collider.Size = new Vector3(size.X, thickness, size.Y);
        collider.Center = new Vector3(0f, -thickness * 0.5f, 0f);
    }
}
