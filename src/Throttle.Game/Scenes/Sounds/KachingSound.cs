/*
 * Renders a cash till by summing timed layers into one buffer: a band-passed clunk with a low
 * mode, a short latch at 55 ms, two bell strikes and six small coin hits. AddBell builds each
 * strike from several decaying modes. A single noise generator supplies both the filtered noise
 * and the coins' random times, pitches and levels, so the order of draws shapes the result.
 */
using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>A till: the clunk and latch of the drawer, a bell struck twice, coins settling.</summary>
internal sealed class KachingSound() : SoundRecipe("kaching", AudioCategory.Sfx, 0.8f, loop: false, seconds: 1.3)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        var noise = new Noise(71);

        // "Ka": the drawer's clunk and latch.
        var clunk = Biquad.BandPass(700.0, 1.2);
        for (var k = 0; k < Samples(0.12); k++)
        {
            buffer[k] += (float)(2.0 * clunk.Process(noise.Next()) * Rise(k, 10) * Math.Exp(-k / (0.02 * SampleRate)));
        }

        AddMode(buffer, 0, 180.0, 0.4, 0.04);
        var latch = Biquad.BandPass(2500.0, 2.0);
        var latchAt = Samples(0.055);
        for (var k = 0; k < Samples(0.01); k++)
        {
            Add(buffer, latchAt + k, 1.5 * latch.Process(noise.Next()) * Rise(k, 5) * Math.Exp(-k / (0.002 * SampleRate)), false);
        }

        // "Ching": the bell, struck twice.
        AddBell(buffer, Samples(0.085), 2093.0, 0.7, 1.0);
        // The second strike is higher and softer, and comes 65 ms after the first while that one
        // still rings, so the two overlap.
        AddBell(buffer, Samples(0.15), 2349.0, 0.5, 0.8);

        // Coins settling.
        for (var i = 0; i < 6; i++)
        {
            // Every coin starts between 0.16 s and 0.55 s, after both bell strikes have begun.
            var at = Samples(noise.Range(0.16, 0.55));
            var pitch = noise.Range(3100.0, 4800.0);
            var level = noise.Range(0.08, 0.16);
            AddMode(buffer, at, pitch, level, noise.Range(0.04, 0.08), attack: 0.001);
            AddMode(buffer, at, pitch * 2.7, 0.4 * level, 0.03, attack: 0.001);
        }

        return OneShot(Name, buffer, fadeOut: 0.15);
    }

    /// <summary>
    /// Sums six partials of one strike; mostly non-integer ratios give the metallic colour, and
    /// higher partials are quieter and shorter. The three tables are read by the same index, so
    /// they must keep equal lengths. For the second strike, partial 1 gets 2349 * 1.51 = 3547 Hz,
    /// amplitude 0.5 * 0.55 = 0.275 and decay 0.8 * 0.4 = 0.32.
    /// </summary>
    private static void AddBell(float[] buffer, int at, double frequency, double amplitude, double length)
    {
        double[] ratios = [1.0, 1.51, 2.0, 2.76, 3.34, 4.1];
        double[] levels = [1.0, 0.55, 0.45, 0.3, 0.2, 0.12];
        double[] decays = [0.55, 0.4, 0.32, 0.22, 0.16, 0.1];
        for (var i = 0; i < ratios.Length; i++)
        {
            AddMode(buffer, at, frequency * ratios[i], amplitude * levels[i], length * decays[i], attack: 0.001);
        }
    }
}
