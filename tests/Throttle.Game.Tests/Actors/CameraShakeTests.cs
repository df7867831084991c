/*
 * Checks the lens shake that a game over sets off. The lens is a child of the follow rig, so the
 * shake shows in the child's local position while the rig keeps following. Setup builds that pair
 * in a bare ActorWorld, and ShakeAfterGameOver raises the game over flag and records the lens
 * offset after each frame. The tests look at decay, independence from the random seed and restart
 * after a continue, and the last one checks the same wiring in a full LevelWorld.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Actors;
using Throttle.Game.Level;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Actors;

public class CameraShakeTests
{
    /// <summary>A follow rig beside a standing car, its lens (the shaking child) one metre up.</summary>
    private static (CameraFollow Rig, CameraShake Lens) Setup(ActorWorld world)
    {
        world.Controller.isReverseLevel = true;
        var car = world.Runtime.CreateObject("Car");
        car.Transform.Position = new Vector3(10f, 0f, 5f);
        var rig = world.Runtime.CreateObject("Rig").AddComponent<CameraFollow>();
        rig.player = car;
        rig.ImediateFollow();
        var lens = rig.Owner.CreateChild("Lens", new Vector3(0f, 1f, 0f)).AddComponent<CameraShake>();
        world.Step();
        return (rig, lens);
    }

    /// <summary>The lens offsets, frame by frame, from a game over until the shake has run out.</summary>
    private static List<Vector3> ShakeAfterGameOver(int seed, out CameraFollow rig, out CameraShake lens, out ActorWorld world)
    {
        // The world goes out to the caller, who has to dispose it, because the lens and rig handed
        // out with it are still read after this method returns.
        world = new ActorWorld(seed);
        (rig, lens) = Setup(world);
        world.Controller.isGameOver = true;
        var offsets = new List<Vector3>();
        // Forty frames at 60 per second are about 0.67 s, which leaves room after the shake to see
        // the lens at rest.
        for (var frame = 0; frame < 40; frame++)
        {
            world.Step();
            offsets.Add(lens.Offset);
        }

        return offsets;
    }

    [Fact]
    public void AGameOverShakesTheLensForUnderHalfASecondAndLeavesTheFollowRigAlone()
    {
        var offsets = ShakeAfterGameOver(5, out var rig, out var lens, out var world);
        using var _ = world;
        var size = offsets.Select(o => o.Length()).ToList();
        Assert.True(size[0] > 0.3f, $"the first frame moved the lens only {size[0]} m");

        // It decays: every tenth of a second swings less than the one before, and by 0.4 s it is at rest.
        var peaks = size.Chunk(6).Select(c => c.Max()).Take(4).ToList();
        // Chunks of six frames are a tenth of a second each, and the first four cover 0.4 s.
        // Zipping the list with itself shifted by one compares each peak with the next, so three
        // strict drops are required.
        Assert.True(peaks.Zip(peaks.Skip(1)).All(p => p.Second < p.First), string.Join(", ", peaks));
        // The first offset of exactly zero marks the end of the shake. Index 18 to 30 is about 0.3
        // to 0.5 s, and if no frame is at rest FindIndex gives -1, which the range check rejects.
        var restFrame = size.FindIndex(s => s == 0f);
        Assert.InRange(restFrame, 18, 30);
        Assert.All(size.Skip(restFrame), s => Assert.Equal(0f, s));
        Assert.Equal(new Vector3(0f, 1f, 0f), lens.Transform.LocalPosition);
        Assert.False(lens.IsShaking);

        // The rig stays where the follow step holds it beside the standing car.
        Assert.Equal(new Vector3(10f, 0f, 5f) + rig.offset, rig.Transform.Position);

        // One game over, one shake.
        world.Step(30);
        // The game over flag is still set through these extra frames, so a shake that restarted
        // from the level of the flag would show here.
        Assert.Equal(Vector3.Zero, lens.Offset);
    }

    [Fact]
    public void TheShakeIsTheSameWhateverTheRunsRandomSeed()
    {
        var first = ShakeAfterGameOver(1, out _, out _, out var a);
        var second = ShakeAfterGameOver(77, out _, out _, out var b);
        a.Dispose();
        b.Dispose();
        // The two runs are compared frame by frame without a tolerance, so a single draw from the
        // seeded random source would be enough to fail. The lists hold plain vectors and remain
        // valid after both worlds are disposed.
        Assert.Equal(first, second);
    }

    [Fact]
    public void AContinueDuringTheShakeStillsTheViewAndTheNextGameOverShakesAgain()
    {
        using var world = new ActorWorld();
        var (_, lens) = Setup(world);
        world.Controller.isGameOver = true;
        // Three frames are well inside the shake, so clearing the flag next has to cut it short
        // and not just find it finished.
        world.Step(3);
        Assert.NotEqual(Vector3.Zero, lens.Offset);

        world.Controller.isGameOver = false;
        world.Step();
        Assert.Equal(Vector3.Zero, lens.Offset);

        world.Controller.isGameOver = true;
        world.Step();
        Assert.True(lens.IsShaking && lens.Offset != Vector3.Zero);
    }

    [Fact]
    public void InTheGameACrashShakesTheMainCamerasLens()
    {
        var world = new LevelWorld(d => d.PlayerLevel = 1, seed: 1);
        var lens = Engine.Rendering.Camera.MainOf(world.Runtime)!.Owner.GetComponent<CameraShake>()!;
        // The shaking lens has to sit directly under the follow rig, otherwise shake and follow
        // would write to the same transform.
        Assert.Same(world.Controller.cameraFollow!.Owner, lens.Owner.Transform.Parent!.Owner);
        world.Hold();
        // Two seconds of ordinary driving must leave the lens still, which ties the later movement
        // to the game over.
        world.Host.StepSeconds(2);
        Assert.Equal(Vector3.Zero, lens.Offset);

        world.Controller.GameOver(GameOverReason.Crash);
        world.Host.StepFrames(2);
        Assert.True(lens.Offset.Length() > 0.3f, $"the lens moved {lens.Offset}");
        world.Host.StepSeconds(0.6);
        Assert.Equal(Vector3.Zero, lens.Offset);
    }
}
