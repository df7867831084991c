/*
 * Checks that collider shapes hold bodies up, report contacts, answer rays and follow changes made
 * while the scene runs. Most tests drop something on a ground whose top is at y = 0, let the scene
 * run long enough to settle, and compare the resting height with the shape's half extent or
 * radius. Contact tests attach a ContactLog, which writes entries as label:event:other object and
 * keeps the collisions themselves. The ray and debug shape tests take no step at all, so they also
 * require colliders to be known as soon as they are set up.
 */
using System.Numerics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Physics;

public class ColliderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FallingBoxLandsOnGroundAndRests(bool meshGround)
    {
        var scene = new PhysicsScene();
        if (meshGround)
        {
            scene.MeshGround();
        }
        else
        {
            scene.BoxGround();
        }

        var (obj, body) = scene.Box("Box", new Vector3(0.3f, 4f, -0.2f));
        scene.Seconds(3f);

        // A unit box rests with its centre 0.5 above the ground. The fall of 3.5 m takes about
        // 0.85 s, which leaves some 2 s to settle.
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }

    [Fact]
    public void SphereAndCapsuleRestOnTheirRadius()
    {
        var scene = new PhysicsScene();
        scene.MeshGround();
        var ball = scene.World.Create("Ball");
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        ball.AddComponent<PhysicsBody>();
        var pill = scene.World.Create("Pill");
        pill.Transform.Position = new Vector3(4f, 3f, 0f);
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 2f;
        // Lying along X, the capsule rests on its radius of 0.25; standing up it would rest at
        // half its height, 1. Freezing the rotation below keeps it lying.
        capsule.Direction = CapsuleDirection.X;
        pill.AddComponent<PhysicsBody>().Constraints = BodyConstraints.FreezeRotation;

        scene.Seconds(3f);

        Assert.InRange(ball.Transform.Position.Y, 0.36f, 0.44f);
        Assert.InRange(pill.Transform.Position.Y, 0.21f, 0.29f);
    }

    /// <summary>A fall onto a seam between triangles, or onto a corner where several meet, does not leave the ball sunk in.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 2.5f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(1.3f, 0.7f)]
    public void BallDroppedOnAMeshSeamComesBackUpToItsRadius(float x, float z)
    {
        var scene = new PhysicsScene();
        scene.MeshGround();
        var ball = scene.World.Create("Ball");
        ball.Transform.Position = new Vector3(x, 3f, z);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        ball.AddComponent<PhysicsBody>();

        // The fall of 2.6 m takes about 0.73 s, so the ball has under half a second to be pushed
        // back out of the ground. A longer run would hide a slow recovery.
        scene.Seconds(1.2f);

        Assert.InRange(ball.Transform.Position.Y, 0.37f, 0.43f);
    }

    /// <summary>
    /// Mirroring a mesh turns its triangles inside out; under a mirrored parent it must still hold up what
    /// falls on it, at the seams too, and face rays from above.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.2f)]
    [InlineData(0f, 2.5f)]
    [InlineData(2.5f, 2.5f)]
    public void MirroredMeshGroundStillCollides(float x, float z)
    {
        var scene = new PhysicsScene();
        var level = scene.World.Create("Level");
        level.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var ground = scene.MeshGround();
        // Keeping the local pose lets the ground take on the parent's mirroring; keeping the world
        // pose would try to cancel it. The turn set next means the mesh is both rotated and
        // mirrored.
        ground.Transform.SetParent(level.Transform, worldPositionStays: false);
        ground.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var ball = scene.World.Create("Ball");
        ball.Transform.Position = new Vector3(x, 3f, z);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        ball.AddComponent<PhysicsBody>();
        var (box, _) = scene.Box("Box", new Vector3(-6f, 4f, 5f));

        scene.Seconds(2f);

        Assert.InRange(ball.Transform.Position.Y, 0.37f, 0.43f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(scene.Physics.Raycast(new Vector3(7f, 5f, -3f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(5f, hit.Distance, 2);
        // An upward normal shows that the ray met the front of the triangle, although the
        // mirroring reversed the order of its corners.
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void ChildColliderBelongsToTheBodyAboveAndContactsReachBothObjects()
    {
        var scene = new PhysicsScene();
        var ground = scene.BoxGround();
        var root = scene.World.Create("Car");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var rootLog = root.AddComponent<ContactLog>();
        rootLog.Label = "root";
        var body = root.AddComponent<PhysicsBody>();
        var child = root.CreateChild("Chassis", new Vector3(0f, -1f, 0f));
        child.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 4f);
        var childLog = child.AddComponent<ContactLog>();
        childLog.Label = "child";
        var groundLog = ground.AddComponent<ContactLog>();
        groundLog.Label = "ground";

        scene.Seconds(3f);

        // The collider sits on the child, but its body is the one found on the parent. A collider
        // with no body above it, like the ground's, has none attached.
        Assert.Same(body, child.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.Null(ground.GetComponent<BoxCollider>()!.AttachedBody);
        // The child box (bottom 1.25 below the root) rests on the ground top at y = 0.
        Assert.InRange(root.Transform.Position.Y, 1.2f, 1.3f);
        Assert.Equal(1, rootLog.Count("collision-enter"));
        Assert.Contains("root:collision-enter:Ground", rootLog.Entries);
        Assert.Equal(new[] { "child:collision-enter:Ground" }, childLog.Entries);
        // The ground is told of the object that holds the collider, Chassis, not of Car, which
        // holds the body. On the other side both Car and Chassis hear of the ground.
        Assert.Equal(new[] { "ground:collision-enter:Chassis" }, groundLog.Entries);
        var seen = childLog.Collisions[0];
        Assert.Same(ground, seen.Owner);
        Assert.Null(seen.Body);
        // The normal points from the other collider towards the receiver, so the child standing on
        // the ground sees it pointing up.
        Assert.True(seen.Normal.Y > 0.9f, $"normal {seen.Normal}");
        Assert.InRange(seen.Point.Y, -0.1f, 0.1f);
        Assert.Equal(0, rootLog.Count("collision-exit"));
    }

    [Fact]
    public void CollisionBetweenTwoBodiesIsReportedOnceEachSideAndEndsWhenApart()
    {
        var scene = new PhysicsScene();
        var (a, bodyA) = scene.Box("A", new Vector3(-3f, 5f, 0f), gravity: false);
        var (b, bodyB) = scene.Box("B", new Vector3(3f, 5f, 0f), gravity: false);
        var logA = a.AddComponent<ContactLog>();
        logA.Label = "a";
        var logB = b.AddComponent<ContactLog>();
        logB.Label = "b";
        // Both logs write into one list, so the assertions can check the order of events across
        // the two objects as well as their number.
        logB.Entries = logA.Entries;
        scene.Step();
        bodyA.Velocity = new Vector3(4f, 0f, 0f);
        bodyB.Velocity = new Vector3(-4f, 0f, 0f);

        // The facing sides are 5 m apart and close at 8 m/s, so the boxes meet after about 0.63 s,
        // well within the second.
        scene.Seconds(1f);

        Assert.Equal(new[] { "a:collision-enter:B", "b:collision-enter:A" }, logA.Entries);
        Assert.True(a.Transform.Position.X < b.Transform.Position.X - 0.9f, "the boxes must not pass through each other");
        Assert.Same(bodyB, logA.Collisions[0].Body);
        // Relative velocity is the receiver's own minus the other's: 4 - (-4) = 8 along X before
        // the hit. The normal for A points back from B, hence negative X.
        Assert.True(logA.Collisions[0].RelativeVelocity.X > 4f, $"relative velocity {logA.Collisions[0].RelativeVelocity}");
        Assert.True(logA.Collisions[0].Normal.X < -0.9f, $"normal {logA.Collisions[0].Normal}");

        bodyA.Velocity = new Vector3(-2f, 0f, 0f);
        bodyB.Velocity = new Vector3(2f, 0f, 0f);
        scene.Seconds(1f);
        Assert.Equal(new[] { "a:collision-enter:B", "b:collision-enter:A", "a:collision-exit:B", "b:collision-exit:A" }, logA.Entries);
    }

    [Fact]
    public void DisablingTheGroundColliderLetsTheBodyFallAndEnablingRestoresIt()
    {
        var scene = new PhysicsScene();
        var ground = scene.BoxGround();
        var (obj, _) = scene.Box("Box", new Vector3(0f, 0.5f, 0f));
        scene.Seconds(1f);
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.55f);

        ground.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Seconds(0.5f);
        // The box has been at rest for a while and may be asleep, yet it must start to fall once
        // its support is gone.
        Assert.True(obj.Transform.Position.Y < 0f);

        // The box is lifted clear before the ground returns, so it lands from above instead of
        // starting below the surface.
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        ground.GetComponent<BoxCollider>()!.Enabled = true;
        scene.Seconds(2f);
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ResizingAColliderRebuildsItsShape()
    {
        var scene = new PhysicsScene();
        scene.MeshGround();
        var (obj, _) = scene.Box("Box", new Vector3(0f, 2f, 0f));
        scene.Seconds(2f);
        obj.GetComponent<BoxCollider>()!.Size = new Vector3(3f, 3f, 3f);
        scene.Seconds(2f);
        // At size 3 the half extent is 1.5. The box was resting at 0.5, so the larger shape starts
        // 1 m deep in the ground and has to be pushed up.
        Assert.InRange(obj.Transform.Position.Y, 1.45f, 1.55f);

        obj.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 1f, 0f);
        scene.Seconds(2f);
        // With the centre raised by 1, the bottom lies at 1 - 1.5 = -0.5 from the transform, so
        // the object comes to rest at 0.5 again.
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void RaycastHonoursDistanceLayerMaskAndTriggers()
    {
        var scene = new PhysicsScene();
        scene.MeshGround();
        var sensor = scene.World.Create("Sensor");
        sensor.Transform.Position = new Vector3(0f, 2f, 0f);
        sensor.AddComponent<BoxCollider>().IsTrigger = true;
        var crate = scene.World.Create("Crate");
        crate.Layer = 5;
        crate.Transform.Position = new Vector3(0f, 5f, 0f);
        crate.AddComponent<BoxCollider>();
        var down = -Vector3.UnitY;
        var origin = new Vector3(0.3f, 10f, 0.2f);

        Assert.True(scene.Physics.Raycast(origin, down, 100f, out var hit));
        Assert.Equal("Crate", hit.Collider!.Owner.Name);
        // The crate's top is at 5 + 0.5 = 5.5, which is 4.5 below the origin. The trigger further
        // down plays no part unless hitTriggers is set.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);

        // The mask clears bit 5, the crate's layer. The direction has length 3, yet the distance
        // must come back as 10 world units, not as a multiple of that vector.
        Assert.True(scene.Physics.Raycast(origin, down * 3f, 100f, out hit, layerMask: ~(1 << 5)));
        Assert.Equal("Ground", hit.Collider!.Owner.Name);
        Assert.Equal(10f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);

        Assert.True(scene.Physics.Raycast(origin, down, 100f, out hit, layerMask: ~(1 << 5), hitTriggers: true));
        Assert.Equal("Sensor", hit.Collider!.Owner.Name);

        // The range of 4 ends just short of the crate at 4.5. A zero direction counts as a miss
        // and does not throw.
        Assert.False(scene.Physics.Raycast(origin, down, 4f, out _));
        Assert.False(scene.Physics.Raycast(origin, Vector3.UnitY, 100f, out _));
        Assert.False(scene.Physics.Raycast(origin, Vector3.Zero, 100f, out _));
    }

    [Fact]
    public void DebugShapesDescribeEveryColliderWhereItIs()
    {
        var scene = new PhysicsScene();
        scene.MeshGround(10f);
        var (obj, _) = scene.Box("Box", new Vector3(1f, 3f, 2f), gravity: false);
        // The scale is set after the collider was added, and the reported size must already
        // include it.
        obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var ball = scene.World.Create("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var shapes = new List<DebugShape>();

        scene.Physics.CollectDebugShapes(shapes);

        Assert.Equal(3, shapes.Count);
        var box = Assert.Single(shapes, s => s.Kind == DebugShapeKind.Box);
        Assert.Equal(new Vector3(2f, 1f, 1f), box.Size);
        Assert.Equal(new Vector3(1f, 3f, 2f), box.World.Translation);
        var mesh = Assert.Single(shapes, s => s.Kind == DebugShapeKind.Mesh);
        Assert.NotEmpty(mesh.Indices!);
        Assert.Equal(0.25f, Assert.Single(shapes, s => s.Kind == DebugShapeKind.Sphere).Radius);
    }

    [Fact]
    public void MeshColliderRejectsBrokenIndexLists()
    {
        var collider = new Throttle.Engine.Core.SceneObject("M").AddComponent<MeshCollider>();
        // Two indices do not make a whole triangle. Assert.Throws accepts the exact type only, so
        // the derived ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => collider.SetTriangles([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1]));
        // With three vertices the highest valid index is 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => collider.SetTriangles([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 3]));
        collider.Mesh = Mesh.Box(1f);
        Assert.Equal(Mesh.Box(1f).Triangles.Count, collider.Indices.Count);
    }
}
