/*
 * Checks that the simulation follows colliders which game code moves, turns, reshapes, disables or
 * destroys, and that contact callbacks stay right while it does. Tests change transforms or meshes
 * directly, step the scene, and then look for the collider with HitsAt or read a ContactLog.
 * HitsAt casts from 10 above the point to 10 below it and counts triggers as well, so a test can
 * ask whether anything is at a place without knowing its shape. Changes are made between steps and
 * take effect at the next one.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Physics;

/// <summary>
/// Colliders moved or changed by game code reach the simulation at the next step, however the change came
/// about, while colliders that stay put are never looked at.
/// </summary>
public class SyncTests
{
    [Theory]
    [InlineData("static box moved")]
    [InlineData("static box turned in place")]
    [InlineData("off-centre sphere trigger turned in place")]
    [InlineData("parent of a static box moved")]
    [InlineData("child of a body moved on the body")]
    [InlineData("mesh data changed")]
    [InlineData("moved, disabled and enabled in one frame")]
    public void ChangedColliderIsFoundAtItsNewPlaceAfterTheNextStep(string change)
    {
        var scene = new PhysicsScene();
        // Holder and target both start at the origin, so the target's local and world positions
        // agree until one of them is moved.
        var holder = scene.World.Create("Holder");
        var target = holder.CreateChild("Target");
        var plane = Mesh.Plane(1f, 1f);
        Collider collider;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var offCentre = new Vector3(4f, 0f, 0f);
        if (change == "mesh data changed")
        {
            var mesh = target.AddComponent<MeshCollider>();
            mesh.Mesh = plane;
            collider = mesh;
        }
        else if (change == "off-centre sphere trigger turned in place")
        {
            // Only a sphere centred on its object's origin may keep its place when the object turns.
            var sphere = target.AddComponent<SphereCollider>();
            sphere.Center = offCentre;
            sphere.IsTrigger = true;
            collider = sphere;
        }
        else
        {
            // Long along x, thin along z, so turning it a quarter about y moves its far end onto the z axis.
            var box = target.AddComponent<BoxCollider>();
            // Turned a quarter about y, the box reaches 5 along z and 0.2 along x. The ray's x
            // offset of 0.13 still falls within that thin half-width.
            box.Size = change == "static box turned in place" ? new Vector3(10f, 1f, 0.4f) : Vector3.One;
            collider = box;
        }

        if (change == "child of a body moved on the body")
        {
            // The body sits on the parent, so the target's collider is a part of it that can move
            // relative to it. Without gravity nothing but the change itself moves the collider.
            holder.AddComponent<PhysicsBody>().UseGravity = false;
        }

        // The steps put the collider into the simulation at its first pose, so that the change
        // below is an update and not its first placement.
        scene.Step(2);
        // The quarter turn about y takes the sphere's centre from (4, 0, 0) to (0, 0, -4). The
        // long box is probed at z = 4, near the end it swings round, and the other cases move by 5
        // along x.
        var there = change switch
        {
            "static box turned in place" => new Vector3(0f, 0f, 4f),
            "off-centre sphere trigger turned in place" => Vector3.Transform(offCentre, turn),
            _ => new Vector3(5f, 0f, 0f),
        };
        // Without this check, a probe that hit something from the start would let the test pass
        // even if the change were missed.
        Assert.False(HitsAt(scene, there), "nothing is there before the change");

        switch (change)
        {
            case "static box moved":
            case "moved, disabled and enabled in one frame":
                target.Transform.Position = there;
                if (change != "static box moved")
                {
                    // The collider is enabled both before and after, so comparing that flag alone
                    // would show no change; the move must still be picked up.
                    collider.Enabled = false;
                    collider.Enabled = true;
                }

                break;
            case "static box turned in place":
            case "off-centre sphere trigger turned in place":
                target.Transform.Rotation = turn;
                break;
            case "parent of a static box moved":
                holder.Transform.Position = there;
                break;
            case "child of a body moved on the body":
                // Moves the collider within the body's compound while the body itself stays where
                // it is.
                target.Transform.LocalPosition = there;
                break;
            case "mesh data changed":
                // The collider keeps the same Mesh object, so the new vertices have to be noticed
                // through the mesh and not through the collider's property.
                plane.SetData(plane.Vertices.Select(v => v + there).ToArray(), plane.Triangles.ToArray());
                break;
        }

        scene.Step();

        Assert.True(HitsAt(scene, there), $"after '{change}' the collider is at its new place");
        // The turned shapes leave their old far point at x = 4, while the others leave the origin.
        // Probing there catches a stale copy that stayed behind in the simulation.
        var before = change switch
        {
            "static box turned in place" => new Vector3(4f, 0f, 0f),
            "off-centre sphere trigger turned in place" => offCentre,
            _ => Vector3.Zero,
        };
        Assert.False(HitsAt(scene, before), $"after '{change}' nothing is left at the old place");
    }

    [Fact]
    public void CoinSpunEveryStepReportsABodyPassingThroughOnceAndSeesOneAtRestInsideIt()
    {
        var scene = new PhysicsScene();
        var coin = scene.World.Create("Coin");
        coin.Transform.Position = new Vector3(0f, 5f, 0f);
        var sphere = coin.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        coin.AddComponent<Spinner>();
        var coinLog = coin.AddComponent<ContactLog>();
        coinLog.Label = "coin";
        var (car, body) = scene.Box("Car", new Vector3(-5f, 5f, 0f), gravity: false);
        scene.Step();
        body.Velocity = new Vector3(5f, 0f, 0f);

        // At 5 m/s the car goes from x = -5 to x = 10 in 3 s and crosses the coin at x = 0 on the
        // way.
        scene.Seconds(3f);

        // The coin's pose changes at every step, yet the overlap must count as one: a re-placed
        // collider must not produce extra exit and enter pairs.
        Assert.Equal(new[] { "coin:trigger-enter:Car", "coin:trigger-exit:Car" }, coinLog.Entries);

        // A body left to fall asleep inside the spinning coin stays inside it.
        body.Velocity = Vector3.Zero;
        car.Transform.Position = coin.Transform.Position;
        scene.Seconds(3f);
        // Confirms that the body really fell asleep, since the next check is about a sleeping
        // body: one more enter and no exit.
        Assert.True(body.IsSleeping);
        Assert.Equal(new[] { "coin:trigger-enter:Car", "coin:trigger-exit:Car", "coin:trigger-enter:Car" }, coinLog.Entries);
    }

    [Fact]
    public void ColliderOutOfTheWorldIgnoresLaterMovesAndMeshChangesAndComesBackWhereItIsNow()
    {
        var scene = new PhysicsScene();
        var destroyed = scene.World.Create("Destroyed");
        destroyed.AddComponent<BoxCollider>();
        var plane = Mesh.Plane(1f, 1f);
        var parked = scene.World.Create("Parked");
        parked.Transform.Position = new Vector3(-5f, 0f, 0f);
        var mesh = parked.AddComponent<MeshCollider>();
        mesh.Mesh = plane;
        scene.Step(2);
        Assert.True(HitsAt(scene, Vector3.Zero));
        Assert.True(HitsAt(scene, new Vector3(-5f, 0f, 0f)));

        // Moved and then destroyed before a step has run, so the pending move must not bring the
        // collider back at x = 5.
        destroyed.Transform.Position = new Vector3(5f, 0f, 0f);
        scene.World.Runtime.Destroy(destroyed);
        // Disabled first, so the move and the new mesh data both arrive while the collider is out
        // of the world.
        mesh.Enabled = false;
        parked.Transform.Position = new Vector3(-10f, 0f, 0f);
        plane.SetData(plane.Vertices.Select(v => v + new Vector3(0f, 0f, 3f)).ToArray(), plane.Triangles.ToArray());
        scene.Step(2);

        // Covers the old and new x of both objects, at z = 0 and at z = 3 where the mesh's new
        // data lies.
        foreach (var x in new[] { -10f, -5f, 0f, 5f })
        {
            Assert.False(HitsAt(scene, new Vector3(x, 0f, 0f)), $"nothing at x = {x} while both are out");
            Assert.False(HitsAt(scene, new Vector3(x, 0f, 3f)), $"nothing at x = {x}, z = 3 while both are out");
        }

        mesh.Enabled = true;
        scene.Step();

        // The object's move to x = -10 and the mesh's shift of 3 along z add up, so the collider
        // returns at (-10, 0, 3).
        Assert.True(HitsAt(scene, new Vector3(-10f, 0f, 3f)), "the mesh collider is back with its object's pose and its mesh's data");
        Assert.False(HitsAt(scene, new Vector3(-5f, 0f, 0f)));
        // Just the mesh collider is left; the destroyed box no longer counts.
        Assert.Equal(1, scene.Physics.ColliderCount);
    }

    [Fact]
    public void ContactEndingAndOneBeginningInTheSameStepAreEachReportedAsThemselves()
    {
        var scene = new PhysicsScene();
        var left = scene.World.Create("Left");
        left.Transform.Position = new Vector3(-10f, -0.5f, 0f);
        left.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 6f);
        var leftLog = left.AddComponent<ContactLog>();
        leftLog.Label = "left";
        var right = scene.World.Create("Right");
        right.Transform.Position = new Vector3(10f, -0.5f, 0f);
        right.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 6f);
        var rightLog = right.AddComponent<ContactLog>();
        rightLog.Label = "right";
        var (box, _) = scene.Box("Box", new Vector3(-10f, 0.6f, 0f));
        var boxLog = box.AddComponent<ContactLog>();
        boxLog.Label = "box";
        // All three logs write into the left block's list, so one comparison covers every callback
        // and would also show an unexpected one.
        boxLog.Entries = leftLog.Entries;
        rightLog.Entries = leftLog.Entries;
        scene.Seconds(1f);
        // Sorted before comparing, so the test does not depend on which side of a contact is told
        // first.
        Assert.Equal(new[] { "box:collision-enter:Left", "left:collision-enter:Box" }, leftLog.Entries.Order(StringComparer.Ordinal));

        leftLog.Entries.Clear();
        // The block's top is at y = 0 and the box reaches 0.5 below its centre, so 0.49 puts it
        // 0.01 into the block. It touches at once instead of falling first, and the old contact
        // ends in the same step as the new one begins.
        box.Transform.Position = new Vector3(10f, 0.49f, 0f);
        scene.Seconds(1f);

        Assert.Equal(
            new[] { "box:collision-enter:Right", "box:collision-exit:Left", "left:collision-exit:Box", "right:collision-enter:Box" },
            leftLog.Entries.Order(StringComparer.Ordinal));
        // Entries was cleared but Collisions was not, so the last element is the contact with the
        // right block.
        var seenByBox = boxLog.Collisions[^1];
        Assert.Same(right, seenByBox.Owner);
        Assert.Same(box.GetComponent<BoxCollider>(), seenByBox.ThisCollider);
        // The normal given to the box points from the block towards the box.
        Assert.True(seenByBox.Normal.Y > 0.9f, $"the box is pushed up by the right block: {seenByBox.Normal}");
        Assert.Same(box, rightLog.Collisions[^1].Owner);
    }

    /// <summary>A ray straight down just beside the point, clear of the diagonal seam of a plane's two triangles.</summary>
    private static bool HitsAt(PhysicsScene scene, Vector3 at) =>
        scene.Physics.Raycast(at + new Vector3(0.13f, 10f, 0.07f), -Vector3.UnitY, 20f, out _, hitTriggers: true);

    /// <summary>Turns its object about x every step, as a coin of a level spins.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Turning in the physics step changes the collider's pose for every step, not just once.
        /// </summary>
        protected internal override void OnPhysicsStep() => Transform.Rotate(new Vector3(7f, 0f, 0f));
    }
}
