using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

/// <summary>
/// Finds contacts on the open edges of static triangle meshes where another static surface carries on in the
/// same plane: the end of one road lying on the next, a road laid across another, two meshes meeting edge to edge.
/// Inside one mesh the shared edges are smoothed through the mesh's own neighbours; an edge between two meshes has
/// none, so a box sliding off one surface meets the other's edge side-on, as a step as high as the box sinks in,
/// and is held there. Such a contact is turned to the face's normal, as if both meshes were one.
/// </summary>
internal sealed class CoveredEdgeFilter
{
    // In metres: how near an open edge a contact point lies to count as on it, how far beyond the edge the other
    // surface is looked for, and how far off the edge's plane that surface may lie.
    private const float EdgeDistance = 0.02f;
    private const float Reach = 0.05f;
    private const float PlaneTolerance = 0.02f;

    // Faces within about 2.5 degrees count as one plane, and a contact normal that close to the face's is left alone.
    private const float CoplanarCos = 0.999f;

    private readonly DynamicTree tree;
    private readonly Func<RigidBodyShape, RigidBodyShape, bool> supports;
    private readonly List<IDynamicTreeProxy> found = new();

    /// <param name="tree">The world's shapes.</param>
    /// <param name="supports">Whether a triangle (second) can carry the body shape (first): solid, on a layer it touches.</param>
    public CoveredEdgeFilter(DynamicTree tree, Func<RigidBodyShape, RigidBodyShape, bool> supports)
    {
        this.tree = tree;
        this.supports = supports;
    }

    /// <summary>
    /// When the contact at <paramref name="point"/> on the static <paramref name="triangle"/> is against an open edge
    /// that another surface continues, sets <paramref name="normal"/> to the face's normal (pointing from the
    /// triangle to <paramref name="other"/> when <paramref name="triangleIsA"/>, else the other way) and returns true.
    /// </summary>
    public bool Smooth(TriangleShape triangle, RigidBodyShape other, JVector point, bool triangleIsA, ref JVector normal)
    {
        if (triangle.RigidBody is not { MotionType: MotionType.Static } holder)
        {
            return false;
        }

        var face = FaceNormal(triangle, holder);
        var towardOther = triangleIsA ? face : -face;
        if (Vector3.Dot(PhysicsMath.ToNumerics(normal), towardOther) >= CoplanarCos)
        {
            return false;
        }

        var t = triangle.Mesh.Indices[triangle.Index];
        triangle.GetWorldVertices(out var ja, out var jb, out var jc);
        var a = PhysicsMath.ToNumerics(ja);
        var b = PhysicsMath.ToNumerics(jb);
        var c = PhysicsMath.ToNumerics(jc);
        var p = PhysicsMath.ToNumerics(point);

        // A triangle's neighbour across an edge is stored against the corner opposite it.
        if ((t.NeighborC == -1 && Continues(triangle, other, p, a, b, c, face))
            || (t.NeighborB == -1 && Continues(triangle, other, p, a, c, b, face))
            || (t.NeighborA == -1 && Continues(triangle, other, p, b, c, a, face)))
        {
            normal = PhysicsMath.ToJitter(towardOther);
            return true;
        }

        return false;
    }

    private static Vector3 FaceNormal(TriangleShape triangle, RigidBody holder) =>
        Vector3.Normalize(Vector3.Transform(
            PhysicsMath.ToNumerics(triangle.Mesh.Indices[triangle.Index].Normal),
            PhysicsMath.ToNumerics(holder.Data.Orientation)));

    /// <summary>Whether p lies on the edge from e0 to e1 and another surface carries on just beyond it.</summary>
    private bool Continues(TriangleShape triangle, RigidBodyShape other, Vector3 p, Vector3 e0, Vector3 e1, Vector3 opposite,
        Vector3 face)
    {
        var edge = e1 - e0;
        var lengthSquared = edge.LengthSquared();
        if (!(lengthSquared > 1e-12f))
        {
            return false;
        }

        var t = Math.Clamp(Vector3.Dot(p - e0, edge) / lengthSquared, 0f, 1f);
        var onEdge = e0 + edge * t;
        if (Vector3.DistanceSquared(p, onEdge) > EdgeDistance * EdgeDistance)
        {
            return false;
        }

        var outward = Vector3.Normalize(Vector3.Cross(edge, face));
        if (Vector3.Dot(outward, opposite - e0) > 0f)
        {
            outward = -outward;
        }

        return SurfaceAt(triangle, other, onEdge + outward * Reach, face);
    }

    /// <summary>Whether a static triangle other than <paramref name="self"/>, in the same plane, covers q.</summary>
    private bool SurfaceAt(TriangleShape self, RigidBodyShape other, Vector3 q, Vector3 face)
    {
        var margin = new Vector3(PlaneTolerance);
        found.Clear();
        tree.Query(found, new JBoundingBox(PhysicsMath.ToJitter(q - margin), PhysicsMath.ToJitter(q + margin)));
        var covered = false;
        for (var i = 0; i < found.Count && !covered; i++)
        {
            if (found[i] is not TriangleShape candidate || candidate == self
                || candidate.RigidBody is not { MotionType: MotionType.Static } holder || !supports(other, candidate))
            {
                continue;
            }

            var candidateFace = FaceNormal(candidate, holder);
            if (Vector3.Dot(candidateFace, face) < CoplanarCos)
            {
                continue;
            }

            candidate.GetWorldVertices(out var ja, out var jb, out var jc);
            var a = PhysicsMath.ToNumerics(ja);
            var height = Vector3.Dot(q - a, candidateFace);
            covered = MathF.Abs(height) <= PlaneTolerance
                && Inside(q - candidateFace * height, a, PhysicsMath.ToNumerics(jb), PhysicsMath.ToNumerics(jc));
        }

        found.Clear();
        return covered;
    }

    /// <summary>Whether p, in the triangle's plane, lies inside it (barycentric coordinates all non-negative).</summary>
    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        var d00 = Vector3.Dot(v0, v0);
        var d01 = Vector3.Dot(v0, v1);
        var d11 = Vector3.Dot(v1, v1);
        var d20 = Vector3.Dot(v2, v0);
        var d21 = Vector3.Dot(v2, v1);
        var denominator = d00 * d11 - d01 * d01;
        if (!(denominator > 1e-12f))
        {
            return false;
        }

        var v = (d11 * d20 - d01 * d21) / denominator;
        var w = (d00 * d21 - d01 * d20) / denominator;
        return v >= 0f && w >= 0f && v + w <= 1f;
    }
}
