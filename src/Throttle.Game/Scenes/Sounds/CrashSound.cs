using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>A car hit: a falling thump, crunching metal, ringing panels and loose bits landing.</summary>
internal sealed class CrashSound() : SoundRecipe("crash", AudioCategory.Sfx, 0.9f, loop: false, seconds: 1.4)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        var noise = new Noise(41);

        // The thump of the hit, falling in pitch.
        AddSweep(buffer, 0, Samples(0.4), 48.0, 70.0, 0.04, 0.9, 0.09);

        // Crunch and scrape: band-passed noise crumpling in grains, the bright part dying first.
        var crunch = Biquad.BandPass(1400.0, 0.7);
        var scrape = Biquad.BandPass(4200.0, 1.2);
        var crumple = new SmoothNoise(42, Samples(0.008));
        for (var k = 0; k < Samples(0.7); k++)
        {
            var t = k / (double)SampleRate;
            var grains = 0.35 + 0.65 * Math.Abs(crumple.Next());
            var body = 2.6 * crunch.Process(noise.Next()) * Math.Exp(-t / 0.13);
            var bright = 1.6 * scrape.Process(noise.Next()) * Math.Exp(-t / 0.06);
            buffer[k] += (float)((body + bright) * grains * Rise(k, 15));
        }

        // Sheet metal ringing briefly: inharmonic modes, the low ones longest; a second bend a moment later.
        double[] frequencies = [243, 417, 662, 1031, 1487, 2264, 3141, 4230];
        double[] amplitudes = [0.35, 0.32, 0.28, 0.24, 0.2, 0.15, 0.11, 0.08];
        double[] decays = [0.22, 0.19, 0.16, 0.13, 0.1, 0.08, 0.06, 0.045];
        for (var i = 0; i < frequencies.Length; i++)
        {
            AddMode(buffer, Samples(0.002), frequencies[i], amplitudes[i], decays[i]);
            AddMode(buffer, Samples(0.07), frequencies[i] * 1.13, 0.5 * amplitudes[i], 0.7 * decays[i]);
        }

        // Loose bits landing.
        for (var i = 0; i < 7; i++)
        {
            var at = Samples(noise.Range(0.12, 0.9));
            var pitch = noise.Range(1800.0, 5200.0);
            var level = noise.Range(0.05, 0.12);
            AddMode(buffer, at, pitch, level, noise.Range(0.02, 0.06));
            AddMode(buffer, at, pitch * 1.41, 0.6 * level, noise.Range(0.015, 0.04));
            AddMode(buffer, at, pitch * 2.23, 0.3 * level, 0.015);
        }

        return OneShot(Name, buffer, fadeOut: 0.1);
    }
}
