/*
 * Renders a rising whistle and five bursts into one buffer, then echoes the sum. Each burst layers
 * a low sweep, a puff of low-passed noise and thirty crackle grains, all scaled by that burst's
 * gain. One noise generator feeds every layer in turn, so an added or removed draw changes what
 * all later layers receive.
 */
using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>A rocket whistling up and five bursts with crackles and echoes.</summary>
internal sealed class FireworksSound() : SoundRecipe("fireworks", AudioCategory.Sfx, 0.8f, loop: false, seconds: 2.3)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        var noise = new Noise(67);

        // A rocket whistling up.
        var whistle = 0.0;
        var whistleLength = Samples(0.48);
        for (var k = 0; k < whistleLength; k++)
        {
            var x = k / (double)whistleLength;
            // Summing the frequency into a phase glides the pitch smoothly from 1100 Hz towards
            // 2600 Hz; the power of 1.3 makes the climb start slowly.
            whistle += (1100.0 + 1500.0 * Math.Pow(x, 1.3)) / SampleRate;
            whistle -= Math.Floor(whistle);
            var window = Math.Sin(Math.PI * x);
            // Written by plain index, so the whistle must fit the buffer; it ends near 0.5 s, just
            // before the first burst at 0.52 s.
            buffer[Samples(0.02) + k] += (float)(0.16 * window * (Sine.At(whistle) + 0.15 * noise.Next()));
        }

        double[] pops = [0.52, 0.86, 1.12, 1.38, 1.62];
        double[] gains = [1.0, 0.7, 0.85, 0.6, 0.75];
        for (var i = 0; i < pops.Length; i++)
        {
            var at = Samples(pops[i]);
            var g = gains[i];
            AddSweep(buffer, at, Samples(0.3), 55.0, 85.0, 0.02, 0.7 * g, 0.05);
            var smooth = 0.0;
            var a = OnePole(2500.0);
            for (var k = 0; k < Samples(0.15); k++)
            {
                smooth += a * (noise.Next() - smooth);
                Add(buffer, at + k, 1.6 * g * smooth * Rise(k, 13) * Math.Exp(-k / (0.025 * SampleRate)), false);
            }

            // Crackles: tiny grains of bright noise, thick just after the burst and thinning out.
            for (var c = 0; c < 30; c++)
            {
                // The power of 1.5 crowds grains towards the burst: a draw of 0.25 lands about
                // 0.12 s after it, not 0.19 s. The latest is 0.6 s after, so the last burst's
                // grains start by 2.22 s of 2.3 s.
                var grainAt = at + Samples(0.05 + 0.55 * Math.Pow(noise.Range(0.0, 1.0), 1.5));
                var level = g * noise.Range(0.15, 0.45);
                var last = 0.0;
                for (var k = 0; k < 40; k++)
                {
                    var white = noise.Next();
                    var window = Math.Sin(Math.PI * k / 40.0);
                    // Subtracting the previous sample thins out the low frequencies, and the
                    // squared sine lets each grain start from zero and close smoothly.
                    Add(buffer, grainAt + k, level * (white - last) * window * window, false);
                    last = white;
                }
            }
        }

        AddEchoes(buffer, (0.11, 0.3), (0.23, 0.15));
        return OneShot(Name, buffer, fadeOut: 0.2);
    }
}
