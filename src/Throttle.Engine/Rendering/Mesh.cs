using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex normals, texture coordinates and optional colours, in the object's
/// local space (left-handed, metres). A triangle's corners run clockwise when seen from its front.
/// Changing the data bumps <see cref="Version"/>, which tells the drawing backend to upload again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private ColorF[]? colors;
    private int[] triangles = [];
    private WatcherList watchers;

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<Vector2> Uvs => uvs;

    /// <summary>Per-vertex colours multiplied with the material colour, or null for white.</summary>
    public IReadOnlyList<ColorF>? Colors => colors;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => triangles;

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    public Bounds Bounds { get; private set; }

    public int Version { get; private set; }

    /// <summary>Whatever the drawing backend keeps for the uploaded mesh.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>
    /// Replaces the whole mesh. Missing normals are computed from the triangles, missing texture
    /// coordinates are zero. The arrays are kept, not copied: call <see cref="MarkChanged"/> after
    /// writing into them.
    /// </summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, ColorF[]? colors = null)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}' needs three indices per triangle, got {triangles.Length}.", nameof(triangles));
        }

        for (var i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': index {triangles[i]} at {i} is outside its {vertices.Length} vertices.", nameof(triangles));
            }
        }

        CheckLength(normals, vertices.Length, nameof(normals));
        CheckLength(uvs, vertices.Length, nameof(uvs));
        CheckLength(colors, vertices.Length, nameof(colors));

        this.vertices = vertices;
        this.triangles = triangles;
        this.uvs = uvs ?? new Vector2[vertices.Length];
        this.colors = colors;
        if (normals == null)
        {
            this.normals = new Vector3[vertices.Length];
            RecalculateNormals();
        }
        else
        {
            this.normals = normals;
        }

        MarkChanged();
    }

    /// <summary>Recomputes the bounds and tells the backend to upload again.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Changed();
    }

    /// <summary>Tells the watcher of every change of the data (a collider built from it), until removed.</summary>
    internal void AddWatcher(IChangeWatcher watcher) => watchers.Add(watcher);

    internal void RemoveWatcher(IChangeWatcher watcher) => watchers.Remove(watcher);

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(normals);
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(b - a, c - a);
            normals[triangles[t]] += face;
            normals[triangles[t + 1]] += face;
            normals[triangles[t + 2]] += face;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = Vectors.Normalized(normals[i]);
        }

        Changed();
    }

    private void Changed()
    {
        Version++;
        watchers.Notify();
    }

    private void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    private void CheckLength<T>(T[]? array, int count, string name)
    {
        if (array != null && array.Length != count)
        {
            throw new ArgumentException($"Mesh '{Name}' has {count} vertices but {array.Length} {name}.", name);
        }
    }

    /// <summary>A box centred on the origin; each face has its own vertices so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size) => new MeshBuilder("Box").AddBox(Vector3.Zero, size).ToMesh();

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>An upright cylinder centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24) =>
        new MeshBuilder("Cylinder").AddCylinder(Vector3.Zero, radius, radius, height, segments).ToMesh();

    /// <summary>An upright cone (apex up) centred on the origin.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        new MeshBuilder("Cone").AddCylinder(Vector3.Zero, radius, 0f, height, segments).ToMesh();

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        new MeshBuilder("Sphere").AddSphere(Vector3.Zero, radius, segments, rings).ToMesh();

    /// <summary>A flat rectangle in the XZ plane facing up, centred on the origin, with its texture tiled.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1, float uvTiles = 1f) =>
        new MeshBuilder("Plane").AddPlane(Vector3.Zero, width, depth, subdivisions, uvTiles).ToMesh();

    /// <summary>A rectangle in the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f) =>
        new MeshBuilder("Quad").AddQuad(
            new Vector3(-width / 2, -height / 2, 0), new Vector3(-width / 2, height / 2, 0),
            new Vector3(width / 2, height / 2, 0), new Vector3(width / 2, -height / 2, 0)).ToMesh();

    /// <summary>A ramp: full height at +Z, zero at -Z, bottom on y = 0.</summary>
    public static Mesh Wedge(Vector3 size) => new MeshBuilder("Wedge").AddWedge(Vector3.Zero, size).ToMesh();
}
