using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Core;

public class TransformTests
{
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

        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(0.5f, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(1, 2, 2)));

        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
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
        Near(new Vector3(c, -s, 0), t.Forward);

        t.LocalEulerAngles = new Vector3(-10, 0, 0);
        Assert.Equal(350f, t.LocalEulerAngles.X, 3);

        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, t.Forward);
        t.LookAt(t.Position + new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void VersionGrowsForOwnAndAncestorChanges()
    {
        var parent = new SceneObject("P");
        var child = parent.CreateChild("C");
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
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, root.Transform.GetChild(0));
        Assert.Equal(1, a.Transform.SiblingIndex);
        Assert.Equal("Root/A/Deep", root.Find("A/Deep")!.Path);
        Assert.Null(root.Find("A/Nope"));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void RotationsHelperAgreesWithTransform()
    {
        var q = Rotations.FromEuler(0, 90, 0);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
    }
}
