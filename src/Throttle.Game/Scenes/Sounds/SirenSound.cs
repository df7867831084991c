using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>The time-attack siren: high and low tones with glides between, looped.</summary>
internal sealed class SirenSound() : SoundRecipe("fire-truck-siren", AudioCategory.Sfx, 0.45f, loop: true, seconds: 2 * 1.1)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        // Two cycles of high and low tones, 0.55 s each with a short glide between them.
        const double cycle = 1.1;
        const double glide = 0.05;
        const double high = 830.0;
        const double low = 620.0;
        var buffer = new float[SampleCount];
        var steps = new double[buffer.Length];
        var total = 0.0;
        for (var k = 0; k < steps.Length; k++)
        {
            var t = k / (double)SampleRate;
            var p = t % cycle;
            var frequency = p < glide ? low + (high - low) * Smooth(p / glide)
                : p < cycle / 2 ? high
                : p < cycle / 2 + glide ? high + (low - high) * Smooth((p - cycle / 2) / glide)
                : low;
            // Vibrato of 5 Hz: eleven whole wobbles in the loop.
            frequency *= 1.0 + 0.004 * Math.Sin(TwoPi * 5.0 * t);
            steps[k] = frequency / SampleRate;
            total += steps[k];
        }

        // Stretch the pitch a hair so the loop holds a whole number of waves and its end meets its start.
        var stretch = Math.Round(total) / total;
        var phase = 0.0;
        for (var k = 0; k < buffer.Length; k++)
        {
            buffer[k] = (float)Horn.At(phase);
            phase += steps[k] * stretch;
            phase -= Math.Floor(phase);
        }

        return Loop(Name, buffer, buffer.Length / 2);
    }
}
