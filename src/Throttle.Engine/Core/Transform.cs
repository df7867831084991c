using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose
/// derived lazily. Children are ordered; sibling order is also drawing order for interface elements.
/// </summary>
/// <remarks>
/// The world matrix is the full product of the local matrices up the chain, so points land where the
/// hierarchy puts them under any scale, a negative (mirroring) one included. The world rotation and
/// lossy scale read back from it as a proper rotation times a signed scale, the signs being those of
/// the scales up the chain: under a parent scaled (-1, 1, 1) a child's rotation reads mirrored and its
/// scale keeps the -1 on x. That split is exact while no non-uniform scale sits above a rotated child
/// (skew is ignored then).
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private WatcherList watchers;

    internal Transform(SceneObject owner)
    {
        Owner = owner;
    }

    public SceneObject Owner { get; }

    /// <summary>
    /// Grows whenever this transform or any ancestor changes. Systems that mirror a pose
    /// (physics bodies) compare it with the value they saw after writing to detect outside moves.
    /// </summary>
    public long Version { get; private set; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    internal List<Transform> ChildList => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Local Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return worldPosition;
        }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : parent.LocalRotationFor(value);
    }

    /// <summary>World Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale as the product of the scales up the chain, signs kept (skew is ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return worldScale;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(parent.LocalRotationFor(rotation));
        }

        MarkChanged();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkChanged();
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles (degrees) about the local axes or the world axes.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var delta = Rotations.FromEuler(eulerAngles);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var delta = Rotations.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() > 0f)
        {
            Rotation = Rotations.LookRotation(direction, worldUp);
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint)
    {
        EnsureWorld();
        return Vector3.Transform(localPoint, worldMatrix);
    }

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        EnsureWorld();
        if (Matrix4x4.Invert(worldMatrix, out var inverse))
        {
            return Vector3.Transform(worldPoint, inverse);
        }

        // A zero scale flattens the matrix; undo what can be undone and put the lost axes at 0.
        var local = Vector3.Transform(worldPoint - worldPosition, Quaternion.Inverse(worldRotation));
        return SafeDivide(local, worldScale);
    }

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 localVector)
    {
        EnsureWorld();
        return Vector3.TransformNormal(localVector, worldMatrix);
    }

    public Vector3 InverseTransformVector(Vector3 worldVector)
    {
        EnsureWorld();
        if (Matrix4x4.Invert(worldMatrix, out var inverse))
        {
            return Vector3.TransformNormal(worldVector, inverse);
        }

        return SafeDivide(Vector3.Transform(worldVector, Quaternion.Inverse(worldRotation)), worldScale);
    }

    /// <summary>Local to world in System.Numerics row-vector form; its determinant is negative when the object is mirrored.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return worldMatrix;
        }
    }

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : Owner.RootIndex();
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent != null)
        {
            MoveWithin(parent.children, index);
        }
        else
        {
            Owner.MoveRootIndex(index);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("a/b/c"), direct children first.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.Owner.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Re-parents this transform. With worldPositionStays the world pose is kept, otherwise the local
    /// values are kept. Moving into another scene object's tree joins that object's scene.
    /// </summary>
    /// <summary>Makes room for this many children at once (a copy knows how many it gets).</summary>
    internal void ReserveChildren(int count) => children.EnsureCapacity(count);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        if (newParent != null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException(
                $"Cannot parent '{Owner.Name}' under its own descendant '{newParent.Owner.Name}'.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        Owner.BeforeParentChange();
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition = position;
                localRotation = rotation;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(position);
                localRotation = Quaternion.Normalize(newParent.LocalRotationFor(rotation));
                localScale = SafeDivide(scale, newParent.LossyScale);
            }
        }

        MarkChanged();
        Owner.AfterParentChange();
    }

    /// <summary>Tells the watcher of every change of this transform or of an ancestor, until removed.</summary>
    internal void AddWatcher(IChangeWatcher watcher) => watchers.Add(watcher);

    internal void RemoveWatcher(IChangeWatcher watcher) => watchers.Remove(watcher);

    internal void MarkChanged()
    {
        Version++;
        worldDirty = true;
        watchers.Notify();

        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkChanged();
        }
    }

    private void EnsureWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        var localMatrix = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
            * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldRotation = localRotation;
            worldScale = localScale;
            worldMatrix = localMatrix;
        }
        else
        {
            parent.EnsureWorld();
            worldRotation = Quaternion.Normalize(parent.worldRotation * Mirrored(localRotation, parent.worldScale));
            worldScale = parent.worldScale * localScale;
            worldMatrix = localMatrix * parent.worldMatrix;
        }

        worldPosition = worldMatrix.Translation;
        worldDirty = false;
    }

    /// <summary>The local rotation a child of this transform needs to have the given world rotation.</summary>
    private Quaternion LocalRotationFor(Quaternion worldRotationOfChild) =>
        Mirrored(Quaternion.Inverse(Rotation) * worldRotationOfChild, LossyScale);

    /// <summary>
    /// A rotation seen through the mirror of a scale's signs (D q D with D the diagonal of signs); its own
    /// inverse. A rotation about an axis a becomes the rotation by the same angle about det(D) D a.
    /// </summary>
    private static Quaternion Mirrored(Quaternion q, Vector3 scale)
    {
        var sx = scale.X < 0f ? -1f : 1f;
        var sy = scale.Y < 0f ? -1f : 1f;
        var sz = scale.Z < 0f ? -1f : 1f;
        var det = sx * sy * sz;
        return new Quaternion(det * sx * q.X, det * sy * q.Y, det * sz * q.Z, q.W);
    }

    private void MoveWithin(List<Transform> list, int index)
    {
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Copies the local pose of another transform (used when cloning templates).</summary>
    internal void CopyLocalFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkChanged();
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X != 0f ? v.X / s.X : 0f,
        s.Y != 0f ? v.Y / s.Y : 0f,
        s.Z != 0f ? v.Z / s.Z : 0f);
}
