/*
 * Supplies the raw signals that recipes mix: seeded noise, a smoothed random wobble, a wavetable
 * oscillator and a two-pole filter. Noise, wobble and filter carry state from call to call, so
 * each needs one call per sample, in order, and sharing an instance changes the result. A wave is
 * fixed once constructed and its caller keeps the phase, so one instance can serve many notes.
 */
using System.Runtime.CompilerServices;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>Seeded white noise in [-1, 1) (xorshift), so every run makes the same sounds.</summary>
internal sealed class Noise
{
    private ulong state;

    public Noise(ulong seed)
    {
        // The lowest bit is forced on because xorshift would stay at zero for ever from a zero
        // state.
        state = seed * 0x9E3779B97F4A7C15UL | 1UL;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        // The top 53 bits fit a double exactly; scaling gives [0, 2), and subtracting 1 gives [-1,
        // 1).
        return (state >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }

    public double Range(double min, double max) => min + (max - min) * 0.5 * (Next() + 1.0);
}

/// <summary>Seeded random values in [-1, 1] every <c>step</c> samples, joined by cosine curves: a slow wobble.</summary>
internal sealed class SmoothNoise
{
    private readonly Noise noise;
    private readonly int step;
    private double from;
    private double to;
    private int k;

    public SmoothNoise(ulong seed, int step)
    {
        noise = new Noise(seed);
        // A step of 0 would make Next divide 0 by 0 and return NaN.
        this.step = Math.Max(1, step);
        from = noise.Next();
        to = noise.Next();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Next()
    {
        // The old target becomes the new start, so the value does not jump between segments.
        if (k == step)
        {
            k = 0;
            from = to;
            to = noise.Next();
        }

        // With a step of 4, x runs 0, 0.146, 0.5, 0.854; the next segment then starts exactly on
        // the target.
        var x = (1.0 - Math.Cos(Math.PI * k / step)) * 0.5;
        k++;
        return from + (to - from) * x;
    }
}

/// <summary>One cycle of a waveform made of harmonics (amplitudes from the first), read with linear interpolation.</summary>
internal sealed class Wave
{
    private const int Size = 2048;
    /// <summary>
    /// The extra last entry repeats the first, so At can read i + 1 without wrapping.
    /// </summary>
    private readonly float[] table = new float[Size + 1];

    public Wave(params double[] harmonics)
    {
        var peak = 0.0;
        var values = new double[Size];
        for (var i = 0; i < Size; i++)
        {
            for (var h = 0; h < harmonics.Length; h++)
            {
                values[i] += harmonics[h] * Math.Sin(TwoPi * (h + 1) * i / Size);
            }

            peak = Math.Max(peak, Math.Abs(values[i]));
        }

        for (var i = 0; i < Size; i++)
        {
            // Scales the peak to 1 whatever the harmonics add up to; at least one must be
            // non-zero, or this divides by zero.
            table[i] = (float)(values[i] / peak);
        }

        table[Size] = table[0];
    }

    /// <summary>The wave at a phase in cycles, 0 up to (not including) 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double At(double phase)
    {
        var x = phase * Size;
        var i = (int)x;
        // The unsigned compare catches negative indexes as well as a phase of 1 or more; both read
        // the start of the table.
        if ((uint)i >= Size)
        {
            i = 0;
            x = 0.0;
        }

        return table[i] + (table[i + 1] - table[i]) * (x - i);
    }
}

/// <summary>A two-pole filter (band-pass or high-pass) whose settings can change as it runs.</summary>
internal sealed class Biquad
{
    private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad BandPass(double frequency, double q)
    {
        var filter = new Biquad();
        filter.SetBandPass(frequency, q);
        return filter;
    }

    public static Biquad HighPass(double frequency, double q)
    {
        var (w, alpha) = Prepare(frequency, q);
        var cos = Math.Cos(w);
        var a0 = 1.0 + alpha;
        var filter = new Biquad
        {
            b0 = (1.0 + cos) / 2.0 / a0,
            b1 = -(1.0 + cos) / a0,
            b2 = (1.0 + cos) / 2.0 / a0,
            a1 = -2.0 * cos / a0,
            a2 = (1.0 - alpha) / a0,
        };
        return filter;
    }

    /// <summary>
    /// Replaces only the coefficients and keeps the past inputs and outputs, so a running filter
    /// can be retuned without restarting.
    /// </summary>
    public void SetBandPass(double frequency, double q)
    {
        var (w, alpha) = Prepare(frequency, q);
        var a0 = 1.0 + alpha;
        b0 = alpha / a0;
        b1 = 0.0;
        b2 = -alpha / a0;
        a1 = -2.0 * Math.Cos(w) / a0;
        a2 = (1.0 - alpha) / a0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Process(double x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    internal static (double W, double Alpha) Prepare(double frequency, double q)
    {
        // Caps the frequency at 9922.5 Hz, below half the sample rate. A larger q gives a smaller
        // alpha and so a narrower band.
        var w = TwoPi * Math.Min(frequency, SampleRate * 0.45) / SampleRate;
        return (w, Math.Sin(w) / (2.0 * q));
    }
}
