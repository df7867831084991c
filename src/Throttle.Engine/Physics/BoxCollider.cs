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

    internal static Matrix4x4 RemoveScale(Matrix4x4 objectWorld, Vector3 scale)
    {
        Matrix4x4.Decompose(objectWorld, out _, out var rotation, out var translation);
        return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
    }
}
