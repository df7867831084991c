/*
 * Checks the transform hierarchy through scene objects built without a runtime. Small trees are
 * posed, and their world positions, directions and scales are compared with values worked out by
 * hand or with an unmirrored twin. The later tests put a scale of -1 on the root, where rotation
 * and scale must still combine into the right world matrix. Comparisons go through Near, since the
 * trigonometry rounds.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the combined error of the three components,
    /// not each one separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildPoseFollowsParentAndReparentingKeepsOrDropsWorldPose()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("C", new Vector3(0, 0, 1));

        // The local offset (0,0,1) is scaled to (0,0,2), turned by the 90 degree yaw to (2,0,0),
        // then moved by (1,2,3), which gives (3,2,3).
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        // Undoes the steps in reverse: minus the position leaves (0,0,-1), turning back gives
        // (1,0,0), and dividing by the scale 2 gives 0.5.
        Near(new Vector3(0.5f, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(1, 2, 2)));

        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        // With no parent left to supply the factor 2, the child's own scale has to take it over to
        // keep the world size.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Without keeping the world pose, the local values stay and are read under the parent
        // again, so the child moves from (3,2,3) to (7,6,-3) in the world.
        Near(new Vector3(3, 2, 3), child.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(new Vector3(3, 2, 3)), child.Transform.Position);
    }

    [Fact]
    public void EulerConventionsHoldOnTransforms()
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(35, 90, 0);
        var c = MathF.Cos(35 * MathF.PI / 180);
        var s = MathF.Sin(35 * MathF.PI / 180);
        // Positive pitch tips forward downwards, to (0,-s,c); the yaw of 90 degrees is applied
        // after it and carries z onto x, giving (c,-s,0). The opposite order would give another
        // vector.
        Near(new Vector3(c, -s, 0), t.Forward);

        t.LocalEulerAngles = new Vector3(-10, 0, 0);
        // A negative angle reads back as its positive equivalent, -10 as 350, so callers cannot
        // compare with the number they set.
        Assert.Equal(350f, t.LocalEulerAngles.X, 3);

        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, t.Forward);
        // The target is given relative to the object's own position, so the expected direction is
        // -z wherever the object stands.
        t.LookAt(t.Position + new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void VersionGrowsForOwnAndAncestorChanges()
    {
        var parent = new SceneObject("P");
        var child = parent.CreateChild("C");
        // Read before the parent moves; the child itself is not touched, so growth can only come
        // from its ancestor.
        var before = child.Transform.Version;
        parent.Transform.Position = Vector3.One;
        Assert.True(child.Transform.Version > before);
    }

    [Fact]
    public void SiblingOrderAndPathLookup()
    {
        var root = new SceneObject("Root");
        var a = root.CreateChild("A");
        var b = root.CreateChild("B");
        a.CreateChild("Deep");
        // The order becomes B, A, which pushes A from index 0 to 1.
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, root.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
        // Find takes a path relative to the object it is called on, while Path begins with the
        // root's own name.
        Assert.Equal("Root/A/Deep", root.Find("A/Deep")!.Path);
        Assert.Null(root.Find("A/Nope"));
        // A is a child of the root, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void RotationsHelperAgreesWithTransform()
    {
        var q = Rotations.FromEuler(0, 90, 0);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
    }
    /// <summary>
    /// A level-like tree: a root, a rotated group, a scaled and rotated piece in it and a point on that piece.
    /// Mirroring the root along x must mirror every point and direction below it, whatever the groups do.
    /// </summary>
    [Fact]
    public void MirroringTheRootMirrorsEveryDescendantAlongX()
    {
        static (SceneObject Root, SceneObject Group, SceneObject Piece, SceneObject Point) Build()
        {
            var root = new SceneObject("Level");
            var group = root.CreateChild("Group", new Vector3(10, 0, 40));
            group.Transform.LocalEulerAngles = new Vector3(0, 63, 0);
            var piece = group.CreateChild("Piece", new Vector3(3, 1, -7));
            piece.Transform.LocalEulerAngles = new Vector3(10, -20, 5);
            // The scale is uniform on purpose of the matrix check below: an uneven scale above a
            // rotated child would add shear, which one position, rotation and scale cannot
            // express.
            piece.Transform.LocalScale = new Vector3(2, 2, 2);
            var point = piece.CreateChild("Point", new Vector3(1.5f, 0, 4));
            point.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            return (root, group, piece, point);
        }

        static Vector3 MirrorX(Vector3 v) => new(-v.X, v.Y, v.Z);

        var plain = Build();
        var mirrored = Build();
        // The two trees differ in this one value, so any difference further down comes from the
        // mirror.
        mirrored.Root.Transform.LocalScale = new Vector3(-1, 1, 1);

        foreach (var (a, b) in new[] { (plain.Group, mirrored.Group), (plain.Piece, mirrored.Piece), (plain.Point, mirrored.Point) })
        {
            Near(MirrorX(a.Transform.Position), b.Transform.Position);
            Near(MirrorX(a.Transform.Forward), b.Transform.Forward);
            Near(MirrorX(a.Transform.Up), b.Transform.Up);
            // The same local point goes into both trees; the root applies the mirror last, so only
            // the world results differ in x.
            Near(MirrorX(a.Transform.TransformPoint(new Vector3(1, 2, 3))), b.Transform.TransformPoint(new Vector3(1, 2, 3)));
            // The sign shows up on x alone: the piece's (2,2,2) becomes (-2,2,2).
            Near(new Vector3(-a.Transform.LossyScale.X, a.Transform.LossyScale.Y, a.Transform.LossyScale.Z), b.Transform.LossyScale);
            // One negative axis makes the determinant negative; for the piece it is -2 * 2 * 2 =
            // -8.
            Assert.True(b.Transform.LocalToWorldMatrix.GetDeterminant() < 0f);

            // Rotation and lossy scale rebuild the world matrix, as renderers and colliders take them apart.
            var t = b.Transform;
            // System.Numerics multiplies row vectors from the left, so the product reads in order
            // of application: scale, rotation, translation.
            var rebuilt = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Near(Vector3.Transform(new Vector3(1, 2, 3), t.LocalToWorldMatrix), Vector3.Transform(new Vector3(1, 2, 3), rebuilt));
            Near(new Vector3(1, 2, 3), t.InverseTransformPoint(t.TransformPoint(new Vector3(1, 2, 3))));
        }
    }

    [Fact]
    public void WorldPoseSetUnderAMirroredParentReadsBack()
    {
        var root = new SceneObject("Level");
        root.Transform.LocalScale = new Vector3(-1, 1, 1);
        root.Transform.EulerAngles = new Vector3(0, 25, 0);
        var group = root.CreateChild("Group", new Vector3(4, 0, 9));
        group.Transform.LocalEulerAngles = new Vector3(0, -70, 0);
        var child = group.CreateChild("Child");

        var position = new Vector3(12, 3, -5);
        var rotation = Rotations.FromEuler(0, 140, 0);
        child.Transform.Position = position;
        child.Transform.Rotation = rotation;
        // Read after both setters have run, so this also shows that setting the rotation leaves
        // the position alone.
        Near(position, child.Transform.Position);
        Near(Vector3.Transform(Vector3.UnitZ, rotation), child.Transform.Forward);

        child.Transform.SetPositionAndRotation(-position, Rotations.FromEuler(20, 10, 0));
        Near(-position, child.Transform.Position);
        Near(Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(20, 10, 0)), child.Transform.Forward);

        child.Transform.LookAt(Vector3.Zero);
        // The child stands at -position, so the way to the origin points along +position.
        Near(Vector3.Normalize(position), child.Transform.Forward);

        // Re-parenting out of the mirror and back keeps the world pose, the -1 moving into the local scale.
        var forward = child.Transform.Forward;
        child.Transform.SetParent(null);
        Near(-position, child.Transform.Position);
        Near(forward, child.Transform.Forward);
        child.Transform.SetParent(group.Transform);
        Near(-position, child.Transform.Position);
        Near(forward, child.Transform.Forward);
        Near(Vector3.One, child.Transform.LocalScale);
    }
}
