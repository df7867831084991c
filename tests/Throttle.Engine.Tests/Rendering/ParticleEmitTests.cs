/*
 * Checks that ParticleSystem.Emit(n) gives the same particles as n calls of Emit(1). Two emitters
 * set up alike receive the same bursts in the two ways, and their particles are then compared in
 * order.
 */
using Throttle.Engine.Rendering;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Rendering;

public class ParticleEmitTests
{
    // A burst makes the same particles as emitting them one at a time, up to the cap, across the store's growth.
    [Theory]
    [InlineData(1000, new[] { 37 })]
    [InlineData(1000, new[] { 10, 7, 40, 1 })]
    [InlineData(50, new[] { 80 })]
    [InlineData(50, new[] { 20, 45, 3 })]
    [InlineData(1, new[] { 3 })]
    public void ABurstEmitsWhatSingleEmissionsWould(int max, int[] bursts)
    {
        var whole = Emitter(max);
        var single = Emitter(max);
        foreach (var n in bursts)
        {
            whole.Emit(n);
            for (var i = 0; i < n; i++)
            {
                single.Emit(1);
            }
        }

        // With a cap of 50, bursts of 20, 45 and 3 add 20, 30 and 0 particles.
        Assert.Equal(Math.Min(max, bursts.Sum()), whole.ParticleCount);
        Assert.Equal(single.Particles.ToArray(), whole.Particles.ToArray());
    }

    private static ParticleSystem Emitter(int max)
    {
        var world = new TestWorld();
        var system = world.Create("Sparks").AddComponent<ParticleSystem>();
        // Keeps the system from starting by itself, so its particles come from Emit.
        system.PlayOnAwake = false;
        system.MaxParticles = max;
        return system;
    }
}
