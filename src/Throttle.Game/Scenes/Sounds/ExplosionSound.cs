using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>The car blowing up: a crack, a sinking boom and a darkening rumble.</summary>
internal sealed class ExplosionSound() : SoundRecipe("explosive", AudioCategory.Sfx, 0.9f, loop: false, seconds: 2.6)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        var noise = new Noise(53);

        // The crack at the front.
        for (var k = 0; k < Samples(0.06); k++)
        {
            buffer[k] += (float)(0.8 * noise.Next() * Rise(k, 10) * Math.Exp(-k / (0.008 * SampleRate)));
        }

        // The boom, a low thud sinking in pitch.
        AddSweep(buffer, 0, Samples(2.2), 32.0, 60.0, 0.12, 1.0, 0.45);

        // Rumble: noise darkening as it dies away, with a little flutter.
        var flutter = new SmoothNoise(54, Samples(0.025));
        double first = 0.0, second = 0.0;
        for (var k = 0; k < buffer.Length; k++)
        {
            var t = k / (double)SampleRate;
            var cutoff = 140.0 + 3200.0 * Math.Exp(-t / 0.25);
            var a = OnePole(cutoff);
            first += a * (noise.Next() - first);
            second += a * (first - second);
            // A one-pole low-pass lets through about sqrt(a/2) of white noise; make up for it so the tail
            // does not vanish as it darkens.
            var makeUp = Math.Sqrt(2.0 / a);
            var envelope = Rise(k, Samples(0.005)) * Math.Exp(-t / 0.6) * (0.7 + 0.3 * flutter.Next());
            buffer[k] += (float)(0.8 * second * makeUp * envelope);
        }

        return OneShot(Name, buffer, fadeOut: 0.4);
    }
}
