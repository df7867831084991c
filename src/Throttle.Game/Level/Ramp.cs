using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// A jump ramp: a wedge <see cref="size"/> (width, height, length) that rises towards local +Z from
/// the object's origin plane, drawn and given a static mesh collider of the same shape on creation.
/// Turn the object so that +Z points along the road. The collider is the plain wedge; the look adds
/// yellow edge strips along the slope and black-and-yellow warning bars on the high end.
/// </summary>
public sealed class Ramp : Component
{
    public Vector3 size = new(8f, 1.2f, 7f);
    public ColorF color = new(0.95f, 0.55f, 0.12f);
    public ColorF stripeColor = new(1f, 0.86f, 0.1f);

    public Mesh? RampMesh { get; private set; }

    protected override void OnCreate()
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            throw new InvalidOperationException($"Ramp '{Owner.Path}' needs a positive size, has {size}.");
        }

        RampMesh = Mesh.Wedge(size);
        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = Look(size, color, stripeColor);
        renderer.Material = SceneryMeshes.Lit;
        renderer.IsStatic = true;

        var collider = GetComponent<MeshCollider>() ?? Owner.AddComponent<MeshCollider>();
        collider.Mesh = RampMesh;
    }

    /// <summary>The drawn ramp: the wedge with its strips and bars, inside the wedge's box but for a few centimetres.</summary>
    public static Mesh Look(Vector3 size, ColorF color, ColorF stripe)
    {
        var b = new MeshBuilder("Ramp");
        var dark = new ColorF(0.1f, 0.1f, 0.11f);
        b.VertexColor = color;
        b.AddWedge(Vector3.Zero, size);

        var strip = MathF.Min(0.45f, size.X * 0.1f);
        b.VertexColor = stripe;
        foreach (var side in new[] { -1f, 1f })
        {
            b.AddWedge(new Vector3(side * (size.X * 0.5f - strip * 0.5f), 0.03f, 0f), new Vector3(strip, size.Y, size.Z));
        }

        // Warning bars across the high end, alternating with black.
        var bars = Math.Max(3, (int)MathF.Round(size.X / 0.8f)) | 1;
        var width = size.X / bars;
        for (var i = 0; i < bars; i++)
        {
            b.VertexColor = i % 2 == 0 ? stripe : dark;
            b.AddBox(new Vector3(-size.X * 0.5f + width * (i + 0.5f), size.Y * 0.5f, size.Z * 0.5f + 0.02f), new Vector3(width, size.Y, 0.04f));
        }

        return b.ToMesh();
    }
}
