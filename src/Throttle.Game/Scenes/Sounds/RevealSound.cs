/*
 * Builds a filtered-noise whoosh and a rising tone for 0.36 s, then adds a thud, a chord and four
 * sparkles from that moment on. The layers are summed into one buffer, and OneShot fades and
 * scales the mix last.
 */
using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>None</summary>
internal sealed class RevealSound() : SoundRecipe("doneRandomCar", AudioCategory.Sfx, 0.8f, loop: false, seconds: 1.6)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        var noise = new Noise(83);

        // A whoosh and a rising tone building up to the reveal.
        var whoosh = new Biquad();
        var build = Samples(0.36);
        var tone = 0.0;
        // Runs 0.03 s past the hit, so the build-up fades out under it instead of stopping dead.
        for (var k = 0; k < build + Samples(0.03); k++)
        {
            var x = Math.Min(1.0, k / (double)build);
            // Retuning every 32 samples saves trigonometry. It has to happen at k = 0 too, as a
            // new Biquad has zero coefficients and outputs nothing. The centre climbs from 400 to
            // 3200 Hz.
            if (k % 32 == 0)
            {
                whoosh.SetBandPass(400.0 * (1.0 + 7.0 * x * x), 1.5);
            }

            // Summing phase steps keeps the wave continuous while the pitch climbs from 220 to 880
            // Hz.
            tone += 220.0 * Math.Pow(4.0, x) / SampleRate;
            tone -= Math.Floor(tone);
            var level = x * x * Fall(build + Samples(0.03) - k, Samples(0.03));
            buffer[k] += (float)(level * (1.4 * whoosh.Process(noise.Next()) + 0.15 * Sine.At(tone)));
        }

        // The hit: a low thud and a bright major chord, then sparkles climbing.
        AddSweep(buffer, build, Samples(0.6), 80.0, 80.0, 0.05, 0.6, 0.25);
        double[] chord = [Note(67), Note(71), Note(74), Note(79)];
        foreach (var frequency in chord)
        {
            AddMode(buffer, build, frequency, 0.35, 0.9, attack: 0.004);
            AddMode(buffer, build, frequency * 2.0, 0.12, 0.4, attack: 0.004);
            AddMode(buffer, build, frequency * 3.0, 0.05, 0.2, attack: 0.004);
        }

        double[] sparkles = [Note(86), Note(91), Note(95), Note(98)];
        for (var i = 0; i < sparkles.Length; i++)
        {
            AddMode(buffer, build + Samples(0.1 + 0.07 * i), sparkles[i], 0.2, 0.3, attack: 0.002);
        }

        return OneShot(Name, buffer, fadeOut: 0.15);
    }
}
