/*
 * Checks tweens that drive a transform: rotation modes, punch, shake, paths and single-axis moves.
 * The tests start a tween, step 60 frames per second and compare the transform partway and at the
 * end. Partway values get a tolerance, while most final positions and scales must match exactly.
 * Shake runs on a host of its own, because its result depends on the runtime's seed.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Hosting;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tests.Core;
using Throttle.Engine.Tests.Mathematics;
using Throttle.Engine.Tweening;

namespace Throttle.Engine.Tests.Tweening;

public class TransformTweenTests
{
    // Start yaw, end angles, mode, relative: the yaw at half time and the final rotation's Euler angles.
    [Theory]
    [InlineData(350f, 10f, RotateMode.Fast, false, 0f)]
    [InlineData(10f, 350f, RotateMode.Fast, false, 0f)]
    [InlineData(0f, 360f, RotateMode.FastBeyond360, false, 180f)]
    [InlineData(350f, 10f, RotateMode.FastBeyond360, false, 180f)]
    [InlineData(30f, 40f, RotateMode.Fast, true, 50f)]
    public void RotateTurnsTheWayItsModeSays(float startYaw, float endYaw, RotateMode mode, bool relative, float halfYaw)
    {
        // Fast takes the short way, so 350 to 10 turns 20 degrees through 0. FastBeyond360 follows
        // the numbers as given, so the same pair turns back 340 degrees through 180. A relative 40
        // from 30 ends at 70 and passes 50.
        var world = new TestWorld();
        var t = world.Create().Transform;
        t.Rotation = Rotations.FromEuler(0f, startYaw, 0f);
        t.TweenRotate(new Vector3(0f, endYaw, 0f), 1f, mode).SetEase(Ease.Linear).SetRelative(relative);
        world.Step(30);
        MathAssert.SameAngle(halfYaw, t.EulerAngles.Y, 0.05f);
        world.Step(30);
        var finalYaw = relative ? startYaw + endYaw : endYaw;
        MathAssert.SameRotation(Rotations.FromEuler(0f, finalYaw, 0f), t.Rotation);
    }

    [Fact]
    public void LocalAxisAddTurnsAboutTheObjectsOwnAxes()
    {
        var world = new TestWorld();
        var parent = world.Create().Transform;
        parent.Rotation = Rotations.FromEuler(0f, 45f, 0f);
        var t = parent.Owner.CreateChild("Child").Transform;
        t.LocalRotation = Rotations.FromEuler(0f, 90f, 0f);
        t.TweenLocalRotate(new Vector3(90f, 0f, 0f), 0.5f, RotateMode.LocalAxisAdd);
        world.Step(30);
        // The 90 degree pitch is applied about the child's own X axis, after its yaw, so the
        // result equals pitch 90 with yaw 90. A turn about the parent's axes would end elsewhere.
        MathAssert.SameRotation(Rotations.FromEuler(90f, 90f, 0f), t.LocalRotation);
        MathAssert.SameRotation(Rotations.FromEuler(0f, 45f, 0f), parent.Rotation);
    }

    [Fact]
    public void PunchSwingsAroundTheStartAndRestsOnIt()
    {
        var world = new TestWorld();
        var t = world.Create().Transform;
        var tween = t.TweenPunchScale(new Vector3(0.2f), 0.5f, vibrato: 10, elasticity: 0.5f);
        float high = 1f, low = 1f;
        // Steps to the end of the tween, so the extremes cover the whole swing.
        while (tween.IsActive)
        {
            world.Step();
            high = MathF.Max(high, t.LocalScale.X);
            low = MathF.Min(low, t.LocalScale.X);
        }

        // The first swing must come close to the full punch of 0.2 without passing it.
        Assert.InRange(high, 1.15f, 1.2f);
        // With elasticity 0.5 the swing back reaches at most half the punch, 1 - 0.1 = 0.9. The
        // upper limit of 0.99 proves that it does go below the start.
        Assert.InRange(low, 0.9f - 1e-4f, 0.99f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void ShakeIsBoundedEndsOnTheStartAndReplaysForASeed()
    {
        var first = Shake(seed: 7);
        var again = Shake(seed: 7);
        var other = Shake(seed: 8);
        // Lists are compared sample by sample, so the same seed must repeat the whole shake and
        // not only its end.
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(new Vector3(2f, 2f, 2f), first[^1]);
        var largest = first.Max(s => Vector3.Distance(s, new Vector3(2f)));
        // The offset may not exceed the strength of 1. The lower limit rules out a shake that
        // barely moves.
        Assert.InRange(largest, 0.3f, 1f + 1e-4f);
    }

    [Fact]
    public void LinearPathMovesAtAnEvenSpeedAndFacesAlongIt()
    {
        var world = new TestWorld();
        var t = world.Create().Transform;
        // The path begins at the object's own position, the origin, so it has two legs of 10
        // units. Over 2 s that is 10 units per second.
        var points = new[] { new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f) };
        t.TweenPath(points, 2f, PathType.Linear, PathMode.Full3D).SetEase(Ease.Linear);
        world.Step(30);
        MathAssert.Near(new Vector3(5f, 0f, 0f), t.Position, 1e-3f);
        MathAssert.Near(Vector3.UnitX, t.Forward, 1e-3f);
        // At 1.5 s 15 units are covered: the first leg and half of the second, where the object
        // has turned to face +Z.
        world.Step(60);
        MathAssert.Near(new Vector3(10f, 0f, 5f), t.Position, 1e-3f);
        MathAssert.Near(Vector3.UnitZ, t.Forward, 1e-3f);
        world.Step(30);
        Assert.Equal(points[^1], t.Position);
    }

    [Fact]
    public void CatmullRomPathPassesThroughEveryPoint()
    {
        var world = new TestWorld();
        var t = world.Create().Transform;
        var corner = new Vector3(10f, 0f, 0f);
        var end = new Vector3(10f, 5f, 10f);
        var tween = t.TweenPath([corner, end], 2f, PathType.CatmullRom).SetEase(Ease.Linear);
        // Frames are about 0.19 units apart and need not land on the corner itself, so the nearest
        // frame is compared with a limit of 0.2.
        var closest = float.MaxValue;
        var previous = t.Position;
        var longestStep = 0f;
        while (tween.IsActive)
        {
            world.Step();
            closest = MathF.Min(closest, Vector3.Distance(corner, t.Position));
            longestStep = MathF.Max(longestStep, Vector3.Distance(previous, t.Position));
            previous = t.Position;
        }

        Assert.True(closest < 0.2f, $"closest {closest}");
        Assert.Equal(end, t.Position);

        // An even speed: no frame moves much more than the path's length per frame (about 0.19).
        Assert.True(longestStep < 0.25f, $"longest step {longestStep}");
    }

    [Fact]
    public void AxisMovesLeaveTheOtherAxesToOtherCode()
    {
        var world = new TestWorld();
        var t = world.Create().Transform;
        t.TweenLocalMoveX(4f, 0.5f);
        t.TweenScaleY(0.01f, 0.5f);
        world.Step(10);
        // Stands in for other code that writes Y while the X tween is running. A tween that wrote
        // the whole vector would put Y back to 0 on its next frame.
        t.LocalPosition = t.LocalPosition with { Y = 3f };
        world.Step(30);
        Assert.Equal(new Vector3(4f, 3f, 0f), t.LocalPosition);
        Assert.Equal(new Vector3(1f, 0.01f, 1f), t.LocalScale);
    }

    /// <summary>
    /// Records the scale after each frame of a shake, the last sample being the one where the tween
    /// ended. A new host is built per call so that the random sequence starts afresh from the seed.
    /// The scale starts at 2 so that a return to 1 would be noticed.
    /// </summary>
    private static List<Vector3> Shake(int seed)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed, Log = Throttle.Engine.Diagnostics.Logger.Null });
        host.Runtime.Scenes.Register("Test", _ => { });
        host.Runtime.Scenes.LoadSceneNow(0);
        var t = host.Runtime.CreateObject("Icon").Transform;
        t.LocalScale = new Vector3(2f);
        var tween = t.TweenShakeScale(0.5f, strength: 1f, vibrato: 10, randomness: 90f);
        var samples = new List<Vector3>();
        while (tween.IsActive)
        {
            host.StepFrame();
            samples.Add(t.LocalScale);
        }

        return samples;
    }
}
