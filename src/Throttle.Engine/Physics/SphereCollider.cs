/*
 * Gives an object a spherical collision volume: one radius formula feeds both the physics shape
 * and the debug drawing, so the two agree in size.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Throttle.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in local units; scaled by the largest axis of the object's scale.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value)
            {
                radius = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>
    /// An offset centre swings round as the object turns, so turning changes nothing only at zero
    /// offset.
    /// </summary>
    internal override bool SameWhenTurned => Center == Vector3.Zero;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPosition, Quaternion relRotation, Vector3 scale)
    {
        var shape = new SphereShape(ScaledRadius(scale));
        // The offset is scaled before it is rotated into place; the sphere itself needs no
        // rotation.
        into.Add(Place(shape, relPosition + Vector3.Transform(Center * scale, relRotation), Quaternion.Identity));
    }

    internal override void AddDebugShape(List<DebugShape> into, Matrix4x4 objectWorld, Vector3 scale, bool sleeping)
    {
        var world = Matrix4x4.CreateTranslation(Center * scale) * BoxCollider.RemoveScale(objectWorld, scale);
        var r = ScaledRadius(scale);
        into.Add(new DebugShape(DebugShapeKind.Sphere, world, new Vector3(r * 2f), r, r * 2f, IsTrigger, sleeping));
    }

    private float ScaledRadius(Vector3 scale)
    {
        var s = Abs(scale);
        // A negative radius counts as positive, and 1e-3 is the floor. Radius 0.5 at scale (1, -3,
        // 2) gives 1.5.
        return MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
