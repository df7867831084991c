using System.Numerics;
using System.Runtime.CompilerServices;
using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Merges the opaque renderers marked <see cref="MeshRenderer.IsStatic"/> into one world-space mesh per
/// equal material, layer and ground cell, so scenery costs one draw call per cell and look instead of one
/// per object. The merge is made again only when the set changes: a static renderer added, removed,
/// enabled or disabled, given another mesh or material, its mesh data or its material's values changed,
/// or (against the contract, but safely) its object moved. Mirrored objects are baked with their
/// triangles turned round, so every merged triangle faces out the normal way.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Side of the square ground cells the merge is cut into, so off-screen cells are skipped.</summary>
    public const float CellSize = 80f;

    /// <summary>The most vertices one merged mesh holds: 16-bit indices reach no further.</summary>
    public const int MaxVertices = ushort.MaxValue;

    private readonly List<StaticBatch> batches = new();
    private readonly List<(Material Material, MaterialKey Key)> materials = new();
    private long setHash;
    private int setCount = -1;

    /// <summary>The merged meshes as of the last <see cref="Update"/>.</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>How many times the merge was made, the first time included.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>True when the renderer is drawn through a merged mesh rather than on its own.</summary>
    public static bool CanMerge(MeshRenderer renderer) =>
        renderer.IsStatic && renderer.IsVisible && renderer.Mesh is { VertexCount: > 0, TriangleCount: > 0 } &&
        !renderer.Material.IsBlended;

    /// <summary>
    /// Looks over the renderers (all that are enabled) and merges again when the static set changed since
    /// the last call. Returns the merged meshes that were dropped, for the backend to free; empty when
    /// nothing changed.
    /// </summary>
    public IReadOnlyList<StaticBatch> Update(IReadOnlyList<MeshRenderer> renderers)
    {
        long hash = 0;
        var count = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!CanMerge(renderer))
            {
                continue;
            }

            count++;
            // Order-free: the registry shifts when others leave, which changes nothing here.
            hash += MemberHash(renderer);
        }

        if (count == setCount && hash == setHash && MaterialsUnchanged())
        {
            return [];
        }

        var dropped = batches.ToArray();
        Rebuild(renderers);
        setCount = count;
        setHash = hash;
        Rebuilds++;
        return dropped;
    }

    /// <summary>Forgets the merge; the next <see cref="Update"/> makes it again. Returns the meshes dropped.</summary>
    public IReadOnlyList<StaticBatch> Clear()
    {
        var dropped = batches.ToArray();
        batches.Clear();
        materials.Clear();
        setCount = -1;
        setHash = 0;
        return dropped;
    }

    private static long MemberHash(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        var h = HashCode.Combine(RuntimeHelpers.GetHashCode(renderer), RuntimeHelpers.GetHashCode(mesh), mesh.Version,
            RuntimeHelpers.GetHashCode(renderer.Material), renderer.Transform.Version, renderer.Owner.Layer);
        // Spread the 32-bit hash over 64 bits so sums of many members rarely meet.
        return (long)((ulong)(uint)h * 0x9E3779B97F4A7C15UL);
    }

    private bool MaterialsUnchanged()
    {
        for (var i = 0; i < materials.Count; i++)
        {
            if (!MaterialKey.Of(materials[i].Material).Equals(materials[i].Key))
            {
                return false;
            }
        }

        return true;
    }

    private void Rebuild(IReadOnlyList<MeshRenderer> renderers)
    {
        batches.Clear();
        materials.Clear();

        // Group by look, layer and cell; objects wider than a cell go to a group of their own.
        var groups = new Dictionary<(MaterialKey, int Layer, int X, int Z), List<MeshRenderer>>();
        var order = new List<(MaterialKey, int, int, int)>();
        var seenMaterials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!CanMerge(renderer))
            {
                continue;
            }

            var material = renderer.Material;
            var key = MaterialKey.Of(material);
            if (seenMaterials.Add(material))
            {
                materials.Add((material, key));
            }

            var bounds = renderer.Bounds;
            var wide = Math.Max(bounds.Size.X, bounds.Size.Z) > CellSize;
            var cellX = wide ? int.MinValue : (int)MathF.Floor(bounds.Center.X / CellSize);
            var cellZ = wide ? int.MinValue : (int)MathF.Floor(bounds.Center.Z / CellSize);
            var groupKey = (key, renderer.Owner.Layer, cellX, cellZ);
            if (!groups.TryGetValue(groupKey, out var list))
            {
                list = new List<MeshRenderer>();
                groups[groupKey] = list;
                order.Add(groupKey);
            }

            list.Add(renderer);
        }

        foreach (var groupKey in order)
        {
            var list = groups[groupKey];
            var start = 0;
            while (start < list.Count)
            {
                // Fill one mesh up to the vertex limit; a single bigger mesh still gets a merge of its own.
                var end = start;
                var vertices = 0;
                while (end < list.Count && (end == start || vertices + list[end].Mesh!.VertexCount <= MaxVertices))
                {
                    vertices += list[end].Mesh!.VertexCount;
                    end++;
                }

                batches.Add(Bake(list.GetRange(start, end - start), groupKey.Item2));
                start = end;
            }
        }
    }

    private static StaticBatch Bake(List<MeshRenderer> parts, int layer)
    {
        var vertexCount = 0;
        var indexCount = 0;
        var coloured = false;
        foreach (var part in parts)
        {
            vertexCount += part.Mesh!.VertexCount;
            indexCount += part.Mesh.Triangles.Count;
            coloured |= part.Mesh.Colors != null;
        }

        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = coloured ? new ColorF[vertexCount] : null;
        var triangles = new int[indexCount];
        var v = 0;
        var t = 0;
        foreach (var part in parts)
        {
            var mesh = part.Mesh!;
            var matrix = part.Transform.LocalToWorldMatrix;
            var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
            var mirrored = matrix.GetDeterminant() < 0f;
            var first = v;
            var sourceColors = mesh.Colors;
            for (var i = 0; i < mesh.VertexCount; i++, v++)
            {
                positions[v] = Vector3.Transform(mesh.Vertices[i], matrix);
                normals[v] = Vectors.Normalized(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
                uvs[v] = mesh.Uvs[i];
                if (colors != null)
                {
                    colors[v] = sourceColors != null ? sourceColors[i] : ColorF.White;
                }
            }

            var source = mesh.Triangles;
            for (var i = 0; i < source.Count; i += 3, t += 3)
            {
                // A mirror turns the winding round; swapping two corners turns it back to the front.
                triangles[t] = first + source[i];
                triangles[t + 1] = first + source[mirrored ? i + 2 : i + 1];
                triangles[t + 2] = first + source[mirrored ? i + 1 : i + 2];
            }
        }

        var merged = new Mesh("Static " + parts[0].Material.Name);
        merged.SetData(positions, triangles, normals, uvs, colors);
        // Every part's material has the group's look, so a copy of the first one is the merged mesh's.
        return new StaticBatch(merged, parts[0].Material.Clone(), layer, parts.ToArray());
    }

    /// <summary>The values of a material that decide how a merged mesh looks.</summary>
    private readonly record struct MaterialKey(
        ColorF Color, Picture? Texture, Vector2 Scale, Vector2 Offset, bool Unlit, bool DoubleSided, bool IgnoreFog)
    {
        public static MaterialKey Of(Material m) =>
            new(m.Color, m.MainTexture, m.TextureScale, m.TextureOffset, m.Unlit, m.DoubleSided, m.IgnoreFog);
    }
}

/// <summary>One merged mesh: the renderers it holds, baked in world space, and the look they share.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Mesh mesh, Material material, int layer, MeshRenderer[] members)
    {
        Mesh = mesh;
        Material = material;
        Layer = layer;
        Members = members;
    }

    /// <summary>World-space triangles (engine handedness, clockwise fronts).</summary>
    public Mesh Mesh { get; }

    /// <summary>A private copy of the shared material's values as of the merge.</summary>
    public Material Material { get; }

    public int Layer { get; }

    public IReadOnlyList<MeshRenderer> Members { get; }

    /// <summary>The merged mesh's box, already in world space.</summary>
    public Bounds Bounds => Mesh.Bounds;
}
