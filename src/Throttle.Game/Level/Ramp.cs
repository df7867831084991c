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

        // On the slope, seen from the camera above: chevrons pointing up it and a hazard band along its lip.
        var normal = Vector3.Normalize(new Vector3(0f, size.Z, -size.Y));
        Vector3 OnSlope(float x, float z) => new Vector3(x, size.Y * (z / size.Z + 0.5f), z) + normal * 0.025f;
        void SlopeQuad(ColorF colour, float x0, float x1, float z0, float z1, float skew = 0f)
        {
            b.VertexColor = colour;
            SceneryMeshes.Face(b, normal, OnSlope(x0, z0), OnSlope(x0, z1), OnSlope(x1, z1 + skew), OnSlope(x1, z0 + skew));
        }

        var inner = size.X * 0.5f - strip;
        var lip = size.Z * 0.5f;
        var band = MathF.Min(0.9f, size.Z * 0.14f);
        var cells = Math.Max(4, (int)MathF.Round(inner * 2f / 0.7f));
        var cell = inner * 2f / cells;
        for (var i = 0; i < cells; i++)
        {
            SlopeQuad(i % 2 == 0 ? stripe : dark, -inner + cell * i, -inner + cell * (i + 1), lip - band, lip - 0.02f);
        }

        var arm = inner * 0.55f;
        var thick = MathF.Min(0.6f, size.Z * 0.09f);
        for (var k = 0; k < 2; k++)
        {
            var tip = lip - band - 0.5f - k * thick * 2.2f;
            var drop = arm * 0.8f;
            // Each arm runs from the tip down and out to one side.
            SlopeQuad(stripe, -arm, 0f, tip - drop - thick, tip - drop, drop);
            SlopeQuad(stripe, 0f, arm, tip - thick, tip, -drop);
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
