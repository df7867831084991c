using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Throttle.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPosition, Quaternion relRotation, Vector3 scale)
    {
        var extent = Vector3.Max(Abs(size * scale), new Vector3(1e-3f));
        var shape = new BoxShape(extent.X, extent.Y, extent.Z);
        into.Add(Place(shape, relPosition + Vector3.Transform(Center * scale, relRotation), relRotation));
    }

    internal override void AddDebugShape(List<DebugShape> into, Matrix4x4 objectWorld, Vector3 scale, bool sleeping)
    {
        var world = Matrix4x4.CreateTranslation(Center * scale) * RemoveScale(objectWorld, scale);
        into.Add(new DebugShape(DebugShapeKind.Box, world, Abs(size * scale), 0f, 0f, IsTrigger, sleeping));
    }

    /// <summary>
    /// The object's world matrix without its (signed) lossy scale: each row of a row-vector matrix is one
    /// scaled axis, so dividing it by its scale leaves the rotation, a mirroring one included.
    /// </summary>
    internal static Matrix4x4 RemoveScale(Matrix4x4 objectWorld, Vector3 scale)
    {
        if (scale.X == 0f || scale.Y == 0f || scale.Z == 0f)
        {
            return Matrix4x4.CreateTranslation(objectWorld.Translation);
        }

        var m = objectWorld;
        return new Matrix4x4(
            m.M11 / scale.X, m.M12 / scale.X, m.M13 / scale.X, 0f,
            m.M21 / scale.Y, m.M22 / scale.Y, m.M23 / scale.Y, 0f,
            m.M31 / scale.Z, m.M32 / scale.Z, m.M33 / scale.Z, 0f,
            m.M41, m.M42, m.M43, 1f);
    }
}
