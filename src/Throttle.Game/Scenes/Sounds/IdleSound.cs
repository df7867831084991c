using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.EngineFirings;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>The engine idling: a two-second loop of uneven cylinder firings.</summary>
internal sealed class IdleSound() : SoundRecipe("idle", AudioCategory.Sfx, 0.5f, loop: true, seconds: 2.0)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        // 56 firings in two seconds (28 a second, about 840 rpm for four cylinders); the count is a multiple
        // of four so the uneven cylinders repeat exactly round the loop.
        const int firings = 56;
        var buffer = new float[SampleCount];
        var noise = new Noise(11);
        var period = buffer.Length / (double)firings;
        for (var i = 0; i < firings; i++)
        {
            var at = (int)Math.Round((i + 0.04 * noise.Next()) * period);
            var gain = Cylinders[i % 4] * (1.0 + 0.06 * noise.Next());
            AddFiring(buffer, at, gain, 1.0, 1.0, noise, wrap: true);
        }

        RingLowPass(buffer, 1600.0);
        RemoveMean(buffer);
        return Loop(Name, buffer, buffer.Length / 2);
    }
}
