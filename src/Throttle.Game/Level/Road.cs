using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// A road authored as a centre line in the object's local space (y = height of the top surface).
/// On creation it rounds the corners, draws the surface with its optional edge lines, kerbs and
/// centre dashes into the object's <see cref="MeshRenderer"/>, and gives the object a static
/// <see cref="MeshCollider"/> of the surface for the car to drive on.
/// </summary>
public sealed class Road : Component
{
    private const float MarkLift = 0.02f;

    public List<Vector3> centreLine = new();
    public float width = 10f;
    public float thickness = 0.3f;
    public float cornerRadius = 12f;
    public ColorF materialColor = new(0.23f, 0.23f, 0.25f);
    public ColorF sideColor = new(0.35f, 0.33f, 0.3f);
    public bool edgeLines = true;
    public ColorF edgeLineColor = new(0.95f, 0.95f, 0.95f);
    public bool centreDashes = true;
    public ColorF dashColor = new(0.98f, 0.82f, 0.25f);
    public bool kerbs;
    public float kerbWidth = 0.8f;
    public ColorF kerbColor = new(0.85f, 0.15f, 0.12f);
    public ColorF kerbStripeColor = new(0.95f, 0.95f, 0.95f);

    /// <summary>The centre line after corner rounding, in local space; empty until the road is built.</summary>
    public IReadOnlyList<Vector3> SmoothedLine { get; private set; } = [];

    /// <summary>The collision surface (top and sides), in local space.</summary>
    public Mesh? SurfaceMesh { get; private set; }

    protected override void OnCreate() => Build();

    /// <summary>(Re)builds the meshes and the collider from the current fields.</summary>
    public void Build()
    {
        if (centreLine.Count < 2)
        {
            throw new InvalidOperationException(
                $"Road '{Owner.Path}' needs at least two centre-line points, has {centreLine.Count}.");
        }

        if (!(width > 0f) || thickness < 0f)
        {
            throw new InvalidOperationException(
                $"Road '{Owner.Path}' needs a positive width and a thickness of 0 or more (width {width}, thickness {thickness}).");
        }

        var line = RoadMesh.Smooth(centreLine, cornerRadius);
        if (line.Count < 2)
        {
            throw new InvalidOperationException($"Road '{Owner.Path}': its centre-line points all coincide.");
        }

        SmoothedLine = line;
        SurfaceMesh = RoadMesh.BuildSurface(line, width, thickness, Owner.Name + "Surface");

        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = BuildVisual(line);
        renderer.Material = new Material("Road", ColorF.White);
        renderer.IsStatic = true;

        var collider = GetComponent<MeshCollider>() ?? Owner.AddComponent<MeshCollider>();
        collider.Mesh = SurfaceMesh;
    }

    private Mesh BuildVisual(List<Vector3> line)
    {
        var sides = RoadMesh.SideVectors(line);
        var half = width * 0.5f;
        var builder = new MeshBuilder(Owner.Name + "Visual");

        builder.VertexColor = materialColor;
        RoadMesh.AddStrip(builder, line, sides, -half, half, 0f, 0.1f);
        if (thickness > 0f)
        {
            builder.VertexColor = sideColor;
            RoadMesh.AddSkirt(builder, line, sides, -half, thickness, facingRight: false);
            RoadMesh.AddSkirt(builder, line, sides, half, thickness, facingRight: true);
        }

        if (kerbs && kerbWidth > 0f)
        {
            // White kerb strips on the road's outer rim, with red blocks laid over them.
            var inner = half - kerbWidth;
            builder.VertexColor = kerbStripeColor;
            RoadMesh.AddStrip(builder, line, sides, -half, -inner, MarkLift);
            RoadMesh.AddStrip(builder, line, sides, inner, half, MarkLift);
            builder.VertexColor = kerbColor;
            RoadMesh.AddDashes(builder, line, kerbWidth, 1.5f, 3f, MarkLift * 2f, -half + kerbWidth * 0.5f, 0f);
            RoadMesh.AddDashes(builder, line, kerbWidth, 1.5f, 3f, MarkLift * 2f, half - kerbWidth * 0.5f, 0f);
        }

        if (edgeLines)
        {
            var inset = (kerbs ? kerbWidth : 0f) + 0.4f;
            if (half - inset > 0.5f)
            {
                builder.VertexColor = edgeLineColor;
                RoadMesh.AddStrip(builder, line, sides, -half + inset, -half + inset + 0.2f, MarkLift);
                RoadMesh.AddStrip(builder, line, sides, half - inset - 0.2f, half - inset, MarkLift);
            }
        }

        if (centreDashes && RoadMesh.Length(line) > 6f)
        {
            builder.VertexColor = dashColor;
            RoadMesh.AddDashes(builder, line, 0.25f, 3f, 6f, MarkLift);
        }

        return builder.ToMesh();
    }
}
