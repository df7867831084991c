using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Physics;

/// <summary>
/// A static triangle mesh (roads, ramps, ground). On a dynamic body it still collides as a fixed part of
/// the compound, but it adds no mass. Degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];
    private Mesh? mesh;
    private int meshVersion = -1;

    /// <summary>The mesh whose triangles collide; its current data is read when the shape is (re)built.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (world != null && mesh != value)
            {
                mesh?.RemoveWatcher(this);
                value?.AddWatcher(this);
            }

            mesh = value;
            meshVersion = -1;
            if (value != null)
            {
                SetTriangles(value.Vertices, value.Triangles);
                meshVersion = value.Version;
            }
            else
            {
                SetTriangles([], []);
            }
        }
    }

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    /// <summary>Sets the triangles directly: three indices per triangle into the vertex list.</summary>
    public void SetTriangles(IReadOnlyList<Vector3> newVertices, IReadOnlyList<int> newIndices)
    {
        if (newIndices.Count % 3 != 0)
        {
            throw new ArgumentException($"Triangle indices come in threes; got {newIndices.Count}.", nameof(newIndices));
        }

        for (var i = 0; i < newIndices.Count; i++)
        {
            if ((uint)newIndices[i] >= (uint)newVertices.Count)
            {
                throw new ArgumentOutOfRangeException(
                    nameof(newIndices), $"Index {newIndices[i]} at {i} is outside the {newVertices.Count} vertices.");
            }
        }

        vertices = newVertices.ToArray();
        indices = newIndices.ToArray();
        ShapeChanged();
    }

    internal override bool AddsMass => false;

    internal override void Watch(bool on)
    {
        base.Watch(on);
        if (on)
        {
            mesh?.AddWatcher(this);
        }
        else
        {
            mesh?.RemoveWatcher(this);
        }
    }

    internal void RefreshFromMesh()
    {
        if (mesh != null && mesh.Version != meshVersion)
        {
            Mesh = mesh;
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPosition, Quaternion relRotation, Vector3 scale)
    {
        if (indices.Length == 0)
        {
            return;
        }

        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            placed[i] = PhysicsMath.ToJitter(relPosition + Vector3.Transform(vertices[i] * scale, relRotation));
        }

        // A mirroring scale turns every triangle inside out; swapping two corners keeps the fronts facing out.
        var triangles = indices;
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            triangles = (int[])indices.Clone();
            for (var i = 0; i < triangles.Length; i += 3)
            {
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            }
        }

        var triangleMesh = new TriangleMesh(placed, triangles, true);
        foreach (var triangle in TriangleShape.CreateAllShapes(triangleMesh))
        {
            into.Add(triangle);
        }
    }

    internal override void AddDebugShape(List<DebugShape> into, Matrix4x4 objectWorld, Vector3 scale, bool sleeping)
    {
        into.Add(new DebugShape(DebugShapeKind.Mesh, objectWorld, Vector3.One, 0f, 0f, IsTrigger, sleeping, vertices, indices));
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        vertices = (Vector3[])vertices.Clone();
        indices = (int[])indices.Clone();
    }
}
