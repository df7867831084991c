using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throttle.Engine.Mathematics;
using EngineMesh = Throttle.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Uploads engine meshes to the GPU once and again only when their <see cref="EngineMesh.Version"/>
/// changes. The GPU copy hangs on the mesh's backend handle; the cache remembers them all to free
/// them when the window closes. Small meshes with the same data (props built one by one from one
/// recipe) share one GPU copy, so the renderer can draw their repeats as one instanced call.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    // raylib indexes with 16 bits; bigger meshes are uploaded as plain triangle lists.
    private const int MaxIndexedVertices = ushort.MaxValue;

    /// <summary>Meshes up to this many vertices are compared by content and shared; bigger ones are each their own.</summary>
    public const int MaxSharedVertices = 4096;

    private readonly List<GpuMesh> uploaded = new();
    private readonly Dictionary<(int Hash, int Length), GpuMesh> byContent = new();

    public bool TryGet(EngineMesh mesh, out RlMesh gpuMesh)
    {
        if (mesh.BackendHandle is UploadedMesh handle && handle.Owner == this)
        {
            if (handle.Version == mesh.Version)
            {
                gpuMesh = handle.Gpu.Mesh;
                return gpuMesh.VertexCount > 0;
            }

            Drop(handle.Gpu);
        }

        var gpu = Acquire(mesh);
        mesh.BackendHandle = new UploadedMesh(this, gpu, mesh.Version);
        gpuMesh = gpu.Mesh;
        return gpuMesh.VertexCount > 0;
    }

    /// <summary>Frees the GPU copy of a mesh that will not be drawn again (a dropped static merge).</summary>
    public void Release(EngineMesh mesh)
    {
        if (mesh.BackendHandle is UploadedMesh handle && handle.Owner == this)
        {
            Drop(handle.Gpu);
            mesh.BackendHandle = null;
        }
    }

    public void Dispose()
    {
        foreach (var gpu in uploaded)
        {
            Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
        }

        uploaded.Clear();
        byContent.Clear();
    }

    private GpuMesh Acquire(EngineMesh mesh)
    {
        var content = mesh.VertexCount <= MaxSharedVertices ? Content(mesh) : null;
        (int, int) key = default;
        if (content != null)
        {
            var hash = new HashCode();
            hash.AddBytes(content);
            key = (hash.ToHashCode(), content.Length);
            if (byContent.TryGetValue(key, out var same) && same.Content.AsSpan().SequenceEqual(content))
            {
                same.Users++;
                return same;
            }
        }

        var gpu = new GpuMesh(Upload(mesh), content, key) { Users = 1 };
        uploaded.Add(gpu);
        if (content != null)
        {
            // A hash shared with other data keeps the first entry; this mesh is simply not shared.
            byContent.TryAdd(key, gpu);
        }

        return gpu;
    }

    private void Drop(GpuMesh gpu)
    {
        if (--gpu.Users > 0)
        {
            return;
        }

        Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
        uploaded.Remove(gpu);
        if (gpu.Content != null && byContent.TryGetValue(gpu.Key, out var listed) && listed == gpu)
        {
            byContent.Remove(gpu.Key);
        }
    }

    /// <summary>
    /// Everything uploaded from a mesh, as bytes: equal bytes make an equal GPU mesh. In order: vertices, normals,
    /// uvs, a byte 1 or 0 for whether there are colours, the colours if any, and the triangles.
    /// </summary>
    internal static byte[] Content(EngineMesh mesh)
    {
        var vertices = Bytes(mesh.Vertices);
        var normals = Bytes(mesh.Normals);
        var uvs = Bytes(mesh.Uvs);
        var colors = mesh.Colors is { } list ? Bytes(list) : default;
        var triangles = Bytes(mesh.Triangles);
        var content = new byte[vertices.Length + normals.Length + uvs.Length + 1 + colors.Length + triangles.Length];
        var at = 0;
        Copy(vertices, content, ref at);
        Copy(normals, content, ref at);
        Copy(uvs, content, ref at);
        content[at++] = mesh.Colors != null ? (byte)1 : (byte)0;
        Copy(colors, content, ref at);
        Copy(triangles, content, ref at);
        return content;
    }

    // The mesh hands out its arrays; anything else is copied first.
    private static ReadOnlySpan<byte> Bytes<T>(IReadOnlyList<T> values)
        where T : unmanaged =>
        MemoryMarshal.AsBytes((values as T[] ?? values.ToArray()).AsSpan());

    private static void Copy(ReadOnlySpan<byte> from, byte[] to, ref int at)
    {
        from.CopyTo(to.AsSpan(at));
        at += from.Length;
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

    private sealed class GpuMesh(RlMesh mesh, byte[]? content, (int Hash, int Length) key)
    {
        public RlMesh Mesh { get; } = mesh;

        public byte[]? Content { get; } = content;

        public (int Hash, int Length) Key { get; } = key;

        /// <summary>Engine meshes drawn with this copy.</summary>
        public int Users { get; set; }
    }

    private sealed record UploadedMesh(MeshCache Owner, GpuMesh Gpu, int Version);
}
