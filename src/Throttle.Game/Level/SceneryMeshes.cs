using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// Low-poly scenery built by code into one mesh per object, coloured by vertex so that every piece of
/// a kind can share one white material. Sizes are in metres; the comments of each builder say where
/// its origin is.
/// </summary>
public static class SceneryMeshes
{
    /// <summary>One white lit material for every opaque vertex-coloured scenery mesh.</summary>
    public static Material Lit { get; } = new("Scenery", ColorF.White);

    /// <summary>The translucent counterpart of <see cref="Lit"/> (ice, glass).</summary>
    public static Material LitTransparent { get; } = new("SceneryTransparent", ColorF.White) { Transparent = true };

    /// <summary>One white unlit material: painted marks and lamps whose colour is their own light.</summary>
    public static Material Unlit { get; } = new("SceneryUnlit", ColorF.White) { Unlit = true };

    /// <summary>A coin standing on its edge, centred on the origin, its faces across y (like a cylinder's caps).</summary>
    public static Mesh Coin(Vector3 size, ColorF gold)
    {
        const int Segments = 16;
        var b = new MeshBuilder("Coin");
        var radius = size.X * 0.5f;
        var thickness = size.Y;
        var rim = Shade(gold, 0.78f);
        var face = gold;
        var emblem = ColorF.Lerp(gold, ColorF.White, 0.55f);

        b.VertexColor = rim;
        b.AddCylinder(Vector3.Zero, radius, radius, thickness, Segments);
        // The faces: a lighter disc inside the rim on either side.
        b.VertexColor = face;
        var disc = new Vector3[Segments];
        foreach (var side in new[] { -1f, 1f })
        {
            for (var i = 0; i < Segments; i++)
            {
                var angle = MathF.PI * 2f * i / Segments;
                disc[i] = new Vector3(MathF.Cos(angle) * radius * 0.8f, side * (thickness * 0.5f + 0.02f), MathF.Sin(angle) * radius * 0.8f);
            }

            Face(b, Vector3.UnitY * side, disc);
        }

        // A raised five-point star on both faces.
        var star = new Vector2[10];
        for (var i = 0; i < star.Length; i++)
        {
            var angle = MathF.PI * 0.5f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? radius * 0.58f : radius * 0.24f;
            star[i] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        b.VertexColor = emblem;
        Prism(b, star, -thickness * 0.5f - 0.05f, thickness * 0.5f + 0.05f);
        return b.ToMesh();
    }

    /// <summary>
    /// A painted double chevron lying on the ground plane, pointing along +z: <paramref name="width"/> across,
    /// <paramref name="length"/> along, its paint a few centimetres above the origin so it never flickers with the road.
    /// </summary>
    public static Mesh Arrow(float width, float length, ColorF paint)
    {
        var b = new MeshBuilder("PathArrow") { VertexColor = paint };
        const float lift = 0.035f;
        var half = width * 0.5f;
        var stroke = length * 0.22f;
        foreach (var tip in new[] { length * 0.5f, length * 0.5f - stroke * 2.1f })
        {
            var back = tip - length * 0.45f;
            // Each arm is a parallelogram from the tip out to one side.
            foreach (var side in new[] { -1f, 1f })
            {
                var a = new Vector3(0f, lift, tip);
                var c = new Vector3(side * half, lift, back);
                Face(b, Vector3.UnitY, a, c, c - new Vector3(0f, 0f, stroke), a - new Vector3(0f, 0f, stroke));
            }
        }

        return b.ToMesh();
    }

    /// <summary>A faceted rock inside a ball of the given diameter, centred on the origin, its bottom flattened.</summary>
    public static Mesh Rock(float diameter, ColorF color, int seed)
    {
        var b = new MeshBuilder("Rock");
        var radius = diameter * 0.5f;
        var random = new Random(seed);
        const int segments = 7;
        const int rings = 4;
        var points = new Vector3[rings + 1, segments];
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            for (var s = 0; s < segments; s++)
            {
                var azimuth = MathF.PI * 2f * (s + (ring % 2) * 0.5f) / segments;
                var r = radius * (0.72f + 0.28f * (float)random.NextDouble());
                var p = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) * r;
                points[ring, s] = p with { Y = MathF.Max(p.Y, -radius * 0.55f) };
            }
        }

        for (var ring = 0; ring < rings; ring++)
        {
            for (var s = 0; s < segments; s++)
            {
                var next = (s + 1) % segments;
                var a = points[ring, s];
                var c = points[ring + 1, next];
                var tone = 0.85f + 0.15f * (float)random.NextDouble();
                b.VertexColor = Shade(color, ring == 0 ? tone * 1.08f : tone);
                FaceOutward(b, a, points[ring, next], c);
                FaceOutward(b, a, c, points[ring + 1, s]);
            }
        }

        return b.ToMesh();
    }

    /// <summary>A fir of three stacked cones in a box of the given size, centred on the origin; a light tip when snowy.</summary>
    public static Mesh Pine(Vector3 size, ColorF color)
    {
        var b = new MeshBuilder("Pine");
        var radius = size.X * 0.5f;
        var bottom = -size.Y * 0.5f;
        var snowy = color.R > 0.7f && color.G > 0.7f && color.B > 0.7f;
        for (var tier = 0; tier < 3; tier++)
        {
            var height = size.Y * 0.5f;
            var y = bottom + tier * size.Y * 0.25f + height * 0.5f;
            var r = radius * (1f - tier * 0.24f);
            b.VertexColor = snowy ? ColorF.Lerp(new ColorF(0.2f, 0.42f, 0.3f), color, 0.35f + tier * 0.3f) : Shade(color, 0.85f + tier * 0.12f);
            b.AddCylinder(new Vector3(0f, y, 0f), r, 0f, height, 8);
        }

        return b.ToMesh();
    }

    /// <summary>A chunk of ice filling the box of the given size, centred on the origin: two steps and a snow cap.</summary>
    public static Mesh IceBlock(Vector3 size, ColorF color)
    {
        var b = new MeshBuilder("IceBlock");
        var h = size * 0.5f;
        var step = -h.Y + size.Y * 0.7f;
        var snow = new ColorF(0.97f, 0.98f, 1f, color.A);
        Block(b, color, new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, step, h.Z));
        Block(b, Shade(color, 1.08f), new Vector3(-h.X * 0.78f, step, -h.Z * 0.7f), new Vector3(h.X * 0.82f, h.Y - 0.12f, h.Z * 0.74f));
        Block(b, snow, new Vector3(-h.X * 0.8f, h.Y - 0.12f, -h.Z * 0.72f), new Vector3(h.X * 0.84f, h.Y, h.Z * 0.76f));
        return b.ToMesh();
    }

    /// <summary>Adds a flat polygon (a fan from its first corner) facing <paramref name="normal"/>, whatever the corners' order.</summary>
    /// <summary>Adds <paramref name="part"/> turned by <paramref name="turn"/> and moved to <paramref name="centre"/>, in the builder's vertex colour.</summary>
    public static void AddTurned(MeshBuilder b, Mesh part, Vector3 centre, Quaternion turn)
    {
        var first = b.VertexCount;
        for (var i = 0; i < part.VertexCount; i++)
        {
            b.AddVertex(centre + Vector3.Transform(part.Vertices[i], turn), Vector3.Transform(part.Normals[i], turn), part.Uvs[i]);
        }

        var triangles = part.Triangles;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            b.AddTriangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2]);
        }
    }

    public static void Face(MeshBuilder b, Vector3 normal, params Vector3[] corners)
    {
        var n = Vectors.Normalized(normal);
        var first = b.VertexCount;
        foreach (var corner in corners)
        {
            b.AddVertex(corner, n, Vector2.Zero);
        }

        var turn = Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) >= 0f;
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            if (turn)
            {
                b.AddTriangle(first, first + i, first + i + 1);
            }
            else
            {
                b.AddTriangle(first, first + i + 1, first + i);
            }
        }
    }

    /// <summary>An upright prism of an outline in the x-z plane between two heights (the outline fanned from its centre).</summary>
    public static void Prism(MeshBuilder b, IReadOnlyList<Vector2> outline, float y0, float y1)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline)
        {
            centre += p;
        }

        centre /= outline.Count;
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            Face(b, Vector3.UnitY, new Vector3(centre.X, y1, centre.Y), new Vector3(p.X, y1, p.Y), new Vector3(q.X, y1, q.Y));
            Face(b, -Vector3.UnitY, new Vector3(centre.X, y0, centre.Y), new Vector3(p.X, y0, p.Y), new Vector3(q.X, y0, q.Y));
            var mid = (p + q) * 0.5f;
            var across = new Vector2(q.Y - p.Y, p.X - q.X);
            // The side faces away from the centre (the outline is star-shaped about it).
            if (Vector2.Dot(across, mid - centre) < 0f)
            {
                across = -across;
            }

            Face(b, new Vector3(across.X, 0f, across.Y),
                new Vector3(p.X, y0, p.Y), new Vector3(p.X, y1, p.Y), new Vector3(q.X, y1, q.Y), new Vector3(q.X, y0, q.Y));
        }
    }

    /// <summary>A box given by its two opposite corners, in the builder's current colour.</summary>
    public static void Block(MeshBuilder b, ColorF color, Vector3 min, Vector3 max)
    {
        b.VertexColor = color;
        b.AddBox((min + max) * 0.5f, max - min);
    }

    /// <summary>The colour darkened (factor below 1) or lightened, alpha kept.</summary>
    public static ColorF Shade(ColorF color, float factor) =>
        new(MathF.Min(1f, color.R * factor), MathF.Min(1f, color.G * factor), MathF.Min(1f, color.B * factor), color.A);

    // A triangle of a closed shape around the origin, facing away from it.
    private static void FaceOutward(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r)
    {
        var normal = Vector3.Cross(q - p, r - p);
        if (Vector3.Dot(normal, (p + q + r) / 3f) < 0f)
        {
            normal = -normal;
        }

        Face(b, normal, p, q, r);
    }
}
