using System.Numerics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// The six planes of a perspective view in world space, to skip boxes that lie wholly outside it.
/// The test is conservative: a box near a corner may pass although it is just out of sight.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <param name="position">The eye in world space.</param>
    /// <param name="rotation">The view's rotation; it looks along its +Z with +Y up.</param>
    /// <param name="verticalFieldOfView">Degrees.</param>
    /// <param name="aspect">Width over height.</param>
    public ViewFrustum(Vector3 position, Quaternion rotation, float verticalFieldOfView, float aspect, float nearDistance, float farDistance)
    {
        var tanV = MathF.Tan(verticalFieldOfView * MathF.PI / 360f);
        var tanH = tanV * aspect;
        // Inward normals in the view's own frame, turned into the world and passed through the eye.
        left = Plane(position, rotation, new Vector3(1f, 0f, tanH), 0f);
        right = Plane(position, rotation, new Vector3(-1f, 0f, tanH), 0f);
        bottom = Plane(position, rotation, new Vector3(0f, 1f, tanV), 0f);
        top = Plane(position, rotation, new Vector3(0f, -1f, tanV), 0f);
        near = Plane(position, rotation, Vector3.UnitZ, -nearDistance);
        far = Plane(position, rotation, -Vector3.UnitZ, farDistance);
    }

    /// <summary>False only when the box is certainly out of view.</summary>
    public bool MaySee(Bounds box) =>
        Inside(left, box) && Inside(right, box) && Inside(bottom, box) && Inside(top, box) && Inside(near, box) && Inside(far, box);

    private static Vector4 Plane(Vector3 position, Quaternion rotation, Vector3 localNormal, float offset)
    {
        var normal = Vector3.Normalize(Vector3.Transform(Vector3.Normalize(localNormal), rotation));
        return new Vector4(normal, offset - Vector3.Dot(normal, position));
    }

    private static bool Inside(Vector4 plane, Bounds box)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var e = box.Extents;
        var reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return Vector3.Dot(n, box.Center) + plane.W >= -reach;
    }
}
