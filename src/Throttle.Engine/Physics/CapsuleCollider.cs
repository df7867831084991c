/*
 * Gives a collider the form of a capsule along a chosen local axis. A setter that really changes a
 * value calls ShapeChanged, which does nothing until the collider is in a world. BuildShapes and
 * AddDebugShape both take their dimensions from Scaled and their turn from AxisRotation, so the
 * drawn capsule matches the colliding one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Throttle.Engine.Physics;

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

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

    /// <summary>Total height including both rounded ends.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (height != value)
            {
                height = value;
                ShapeChanged();
            }
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (direction != value)
            {
                direction = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 relPosition, Quaternion relRotation, Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var shape = new CapsuleShape(r, length);
        // The right-hand quaternion acts first: the capsule is turned onto its axis, then with the
        // object. Center is in object space, so it skips the axis turn.
        into.Add(Place(shape, relPosition + Vector3.Transform(Center * scale, relRotation), relRotation * AxisRotation()));
    }

    internal override void AddDebugShape(List<DebugShape> into, Matrix4x4 objectWorld, Vector3 scale, bool sleeping)
    {
        var (r, length) = Scaled(scale);
        // Row-vector order: axis turn, centre offset, then object pose. Scale is stripped from the
        // pose because Center and the dimensions already include it.
        var world = Matrix4x4.CreateFromQuaternion(AxisRotation()) * Matrix4x4.CreateTranslation(Center * scale)
            * BoxCollider.RemoveScale(objectWorld, scale);
        var total = length + 2f * r;
        into.Add(new DebugShape(DebugShapeKind.Capsule, world, new Vector3(r * 2f, total, r * 2f), r, total, IsTrigger, sleeping));
    }

    /// <summary>Turns local +Y (the capsule axis of the shape) onto the chosen axis.</summary>
    private Quaternion AxisRotation() => direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// Length is the straight part between the caps. Radius 0.5 and height 2 along Y at scale (1,
    /// 3, 2) give radius 1 and length 6 - 2 = 4.
    /// </summary>
    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        var s = Abs(scale);
        var along = direction switch { CapsuleDirection.X => s.X, CapsuleDirection.Z => s.Z, _ => s.Y };
        var across = direction switch
        {
            CapsuleDirection.X => MathF.Max(s.Y, s.Z),
            CapsuleDirection.Z => MathF.Max(s.X, s.Y),
            _ => MathF.Max(s.X, s.Z),
        };
        var r = MathF.Max(1e-3f, MathF.Abs(radius) * across);
        // When the caps use up the height, length stops at 0 and leaves a sphere, which may be
        // taller than the scaled height.
        var length = MathF.Max(0f, MathF.Abs(height) * along - 2f * r);
        return (r, length);
    }
}
