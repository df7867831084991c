/*
 * Checks how CameraFollow places, moves and releases the camera around a car. Each test opens an
 * ActorWorld, has Setup build a car at (10, 0, 5) and a camera bound to it, and calls
 * ImediateFollow first, so the camera starts exactly on its offset. The world is then stepped by
 * frames or seconds, and the camera's position and forward direction are compared with values
 * worked out in the test. The tests cover both level directions, the smoothed follow step, the
 * zoom-in and the flight to the finish view.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Actors;

namespace Throttle.Game.Tests.Actors;

public class CameraFollowTests
{
    private static readonly Vector3Comparer Near = new(1e-3f);

    private static (CameraFollow Camera, SceneObject Car) Setup(ActorWorld world, bool mirrored)
    {
        // The mode is set before the camera exists, so the camera sees the final value whenever it
        // reads it.
        world.Controller.isReverseLevel = mirrored;
        var car = world.Runtime.CreateObject("Car");
        car.Transform.Position = new Vector3(10f, 0f, 5f);
        var camera = world.Runtime.CreateObject("Camera").AddComponent<CameraFollow>();
        camera.player = car;
        return (camera, car);
    }

    /// <summary>
    /// Turns Euler angles into a direction through the engine's own transform, so expected and
    /// actual values share one rotation convention. Comparing directions also avoids failing on two
    /// different angle triples that describe the same rotation. Roll about the viewing axis does
    /// not show up in this comparison.
    /// </summary>
    private static Vector3 ForwardOf(Vector3 euler)
    {
        var probe = new SceneObject("Probe");
        probe.Transform.EulerAngles = euler;
        return probe.Transform.Forward;
    }

    /// <summary>
    /// With the car at (10, 0, 5), the normal row expects the camera at (-33, 47, 5) and the
    /// mirrored row at (53, 47, 5).
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Views() => new()
    {
        { false, new Vector3(-43f, 47f, 0f), new Vector3(35f, 90f, 0f) },
        { true, new Vector3(43f, 47f, 0f), new Vector3(35f, -90f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheCameraSitsAtTheModesOffsetAndLooksAtItsAngle(bool mirrored, Vector3 offset, Vector3 angle)
    {
        using var world = new ActorWorld();
        var (camera, car) = Setup(world, mirrored);
        camera.ImediateFollow();
        Assert.Equal(car.Transform.Position + offset, camera.Transform.Position, Near);
        Assert.Equal(ForwardOf(angle), camera.Transform.Forward, Near);
        // Mirrored, the camera looks down toward -x from the +x side; normally the other way round.
        Assert.Equal(mirrored ? -1f : 1f, MathF.Sign(camera.Transform.Forward.X));

        // The follow step keeps it there while the car stands.
        world.StepSeconds(0.5);
        Assert.Equal(car.Transform.Position + offset, camera.Transform.Position, Near);
    }

    [Fact]
    public void TheFollowStepCatchesUpNineTimesFasterAlongZ()
    {
        using var world = new ActorWorld();
        var (camera, car) = Setup(world, mirrored: true);
        camera.ImediateFollow();
        world.Step();
        var before = camera.Transform.Position;
        // The car jumps equally far along x and z, so a difference in the camera's movement comes
        // from the axis factor alone. The first step closes 4 * 0.125 * 0.02 = 0.01 along x and
        // nine times that, 0.09, along z.
        car.Transform.Position += new Vector3(4f, 0f, 4f);

        var steps = 0;
        var lastZ = before.Z;
        var expected = before;
        var target = car.Transform.Position + camera.offset;
        // One frame at 60 frames per second runs at most one 0.02 s physics step; follow the formula step by step.
        for (var i = 0; i < 10; i++)
        {
            world.Step();
            // A changed z is the sign that a physics step ran in this frame. Frames without one
            // must not advance the expected value, or it would run ahead of the camera.
            if (camera.Transform.Position.Z != lastZ)
            {
                steps++;
                expected = new Vector3(
                    expected.X + ((target.X - expected.X) * 0.125f * 0.02f),
                    expected.Y,
                    expected.Z + ((target.Z - expected.Z) * 0.125f * 0.02f * 9f));
                lastZ = camera.Transform.Position.Z;
            }
        }

        // Without a single step the expected position would still be the starting one, and the
        // comparison below would prove nothing about the formula.
        Assert.True(steps > 0);
        Assert.Equal(expected, camera.Transform.Position, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void ATapEndsTheFirstZoomInAndLaterZoomInsOnlyHoldTheCameraBackForASecond()
    {
        using var world = new ActorWorld();
        var (camera, car) = Setup(world, mirrored: false);
        camera.ImediateFollow();
        var home = camera.Transform.Position;
        camera.PlayZoomInAnimation();
        world.Step();
        Assert.True(camera.controlCustom);
        Assert.Equal(30f, Vector3.Distance(home, camera.Transform.Position), 0.01f);
        // Pulled back along its viewing direction.
        Assert.Equal(-camera.Transform.Forward, Vector3.Normalize(camera.Transform.Position - home), Near);

        // After roughly 1.2 s the first zoom-in is still under way: the camera has left the 30
        // unit mark but has not arrived. The tap therefore interrupts a running animation.
        world.StepSeconds(1.2);
        var closing = Vector3.Distance(home, camera.Transform.Position);
        Assert.InRange(closing, 2f, 29f);
        world.Host.Tap(new Vector2(200f, 300f));
        world.Step(2);
        Assert.False(camera.controlCustom);
        Assert.False(camera.AllowZoomIn);

        // The tap can leave the camera anywhere on its way in, so it is put back home before the
        // second zoom-in is measured from there.
        camera.ImediateFollow();
        camera.PlayZoomInAnimation();
        // The two waits bracket the one second hold: at 0.9 s the camera is still a full 30 units
        // back, and at about 1.1 s control has been given back.
        world.StepSeconds(0.9);
        Assert.True(camera.controlCustom);
        Assert.Equal(30f, Vector3.Distance(home, camera.Transform.Position), 0.01f);
        world.StepSeconds(0.2);
        Assert.False(camera.controlCustom);
        _ = car;
    }

    [Fact]
    public void AfterTheFinishTheCameraFliesToTheFinishViewAndStopsFollowing()
    {
        using var world = new ActorWorld();
        var (camera, car) = Setup(world, mirrored: false);
        var view = world.Runtime.CreateObject("FinishView");
        view.Transform.Position = new Vector3(100f, 20f, 100f);
        view.Transform.EulerAngles = new Vector3(10f, 180f, 0f);
        camera.finishCameraTransform = view.Transform;
        camera.ImediateFollow();

        camera.FinishCamera();
        world.StepSeconds(1.1);
        Assert.Equal(view.Transform.Position, camera.Transform.Position, new Vector3Comparer(0.01f));
        Assert.Equal(view.Transform.Forward, camera.Transform.Forward, new Vector3Comparer(0.01f));

        // A camera that still followed would drift off the finish view during this second, well
        // beyond the 0.01 tolerance.
        car.Transform.Position += new Vector3(50f, 0f, 0f);
        world.StepSeconds(1);
        Assert.Equal(view.Transform.Position, camera.Transform.Position, new Vector3Comparer(0.01f));
    }
}
