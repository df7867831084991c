using System.Numerics;
using Raylib_cs;
using Throttle.Engine.Mathematics;
using EngineMesh = Throttle.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Uploads engine meshes to the GPU once and again only when their <see cref="EngineMesh.Version"/>
/// changes. The GPU copy hangs on the mesh's backend handle; the cache remembers them all to free
/// them when the window closes.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    // raylib indexes with 16 bits; bigger meshes are uploaded as plain triangle lists.
    private const int MaxIndexedVertices = ushort.MaxValue;

    private readonly List<UploadedMesh> uploaded = new();

    public bool TryGet(EngineMesh mesh, out RlMesh gpuMesh)
    {
        if (mesh.BackendHandle is UploadedMesh handle && handle.Owner == this)
        {
            if (handle.Version == mesh.Version)
            {
                gpuMesh = handle.Mesh;
                return handle.Mesh.VertexCount > 0;
            }

            Raylib_cs.Raylib.UnloadMesh(handle.Mesh);
            uploaded.Remove(handle);
        }

        var fresh = new UploadedMesh(this, Upload(mesh), mesh.Version);
        uploaded.Add(fresh);
        mesh.BackendHandle = fresh;
        gpuMesh = fresh.Mesh;
        return gpuMesh.VertexCount > 0;
    }

    /// <summary>Frees the GPU copy of a mesh that will not be drawn again (a dropped static merge).</summary>
    public void Release(EngineMesh mesh)
    {
        if (mesh.BackendHandle is UploadedMesh handle && handle.Owner == this)
        {
            Raylib_cs.Raylib.UnloadMesh(handle.Mesh);
            uploaded.Remove(handle);
            mesh.BackendHandle = null;
        }
    }

    public void Dispose()
    {
        foreach (var handle in uploaded)
        {
            Raylib_cs.Raylib.UnloadMesh(handle.Mesh);
        }

        uploaded.Clear();
    }

    private static RlMesh Upload(EngineMesh source)
    {
        var triangles = source.Triangles;
        if (source.VertexCount == 0 || triangles.Count == 0)
        {
            return default;
        }

        var indexed = source.VertexCount <= MaxIndexedVertices;
        var vertexCount = indexed ? source.VertexCount : triangles.Count;
        var mesh = new RlMesh(vertexCount, triangles.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var colors = source.Colors;
        if (colors != null)
        {
            mesh.AllocColors();
        }

        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var colorBytes = colors != null ? mesh.ColorsAs<Color>() : default;
        for (var i = 0; i < vertexCount; i++)
        {
            var from = indexed ? i : triangles[Rewound(i)];
            positions[i] = source.Vertices[from];
            normals[i] = source.Normals[from];
            uvs[i] = source.Uvs[from];
            if (colors != null)
            {
                colorBytes[i] = colors[from].ToRaylib();
            }
        }

        if (indexed)
        {
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (var i = 0; i < triangles.Count; i++)
            {
                indices[i] = (ushort)triangles[Rewound(i)];
            }
        }

        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The mirror keeps the picture, so the engine's clockwise fronts stay clockwise on screen;
    /// OpenGL's fronts are counter-clockwise, so each triangle is handed over with two corners swapped.
    /// </summary>
    internal static int Rewound(int index) => (index % 3) switch
    {
        1 => index + 1,
        2 => index - 1,
        _ => index,
    };

    private sealed record UploadedMesh(MeshCache Owner, RlMesh Mesh, int Version);
}
