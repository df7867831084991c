using System.Runtime.CompilerServices;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>
/// The building blocks every sound recipe is made of: mono float buffers at <see cref="SampleRate"/>, struck
/// resonances, sweeps and wavetable notes laid into them, simple filters, and the finishing steps that make a
/// one-shot start and end at silence or turn a ring into a loop that joins where the wave crosses zero.
/// Everything is seeded, so a recipe makes the same samples every time.
/// </summary>
internal static class SoundKit
{
    /// <summary>Samples per second of every clip (mono floats in [-1, 1]).</summary>
    public const int SampleRate = 22050;

    private const float PeakLevel = 0.8f;

    internal const double TwoPi = Math.PI * 2.0;

    internal static readonly Wave Sine = new(1.0);
    internal static readonly Wave Horn = new(1.0, 0.5, 0.55, 0.25, 0.3, 0.12, 0.15, 0.06);
    internal static readonly Wave Squeal = new(1.0, 0.5, 0.3, 0.15, 0.08);
    internal static readonly Wave Brass = new(1.0, 0.75, 0.55, 0.38, 0.25, 0.15, 0.08);
    internal static readonly Wave Pad = new(1.0, 0.45, 0.25, 0.12, 0.06);
    internal static readonly Wave Bass = new(1.0, 0.35, 0.12);

    internal static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>The frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    internal static double Note(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    internal static double Smooth(double x) => x * x * (3.0 - 2.0 * x);

    /// <summary>A smooth (zero-slope at both ends) rise from 0 to 1 over <paramref name="length"/> samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Rise(int k, int length)
    {
        if (k >= length)
        {
            return 1.0;
        }

        var x = k / (double)length;
        return x * x * (3.0 - 2.0 * x);
    }

    /// <summary>A fall to 0 over the last <paramref name="length"/> samples, given how many are left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Fall(int left, int length) => left <= 0 ? 0.0 : Rise(left, length);

    /// <summary>The coefficient of a one-pole low-pass at a cut-off frequency.</summary>
    internal static double OnePole(double cutoff) => 1.0 - Math.Exp(-TwoPi * cutoff / SampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Add(float[] buffer, int index, double value, bool wrap)
    {
        if (wrap)
        {
            index %= buffer.Length;
            if (index < 0)
            {
                index += buffer.Length;
            }
        }
        else if ((uint)index >= (uint)buffer.Length)
        {
            return;
        }

        buffer[index] += (float)value;
    }

    /// <summary>
    /// Adds a decaying sine (a struck resonance): amplitude falls by e every <paramref name="decay"/> seconds.
    /// Runs on the two-term recurrence of a damped sine, so it costs two multiplies a sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AddMode(float[] buffer, int at, double frequency, double amplitude, double decay, bool wrap = false, double attack = 0.002)
    {
        if (frequency <= 0.0 || frequency >= SampleRate * 0.45 || (!wrap && (at < 0 || at >= buffer.Length)))
        {
            return;
        }

        var w = TwoPi * frequency / SampleRate;
        var r = Math.Exp(-1.0 / (decay * SampleRate));
        var c = 2.0 * r * Math.Cos(w);
        var rr = r * r;
        var length = Math.Min(buffer.Length, (int)(decay * SampleRate * 6.0));
        var attackLength = Samples(attack);
        var index = at;
        if (wrap)
        {
            index = ((at % buffer.Length) + buffer.Length) % buffer.Length;
        }
        else
        {
            length = Math.Min(length, buffer.Length - at);
        }

        var previous = -amplitude * Math.Sin(w) / r;
        var current = 0.0;
        for (var k = 0; k < length; k++)
        {
            buffer[index] += (float)(k < attackLength ? current * Rise(k, attackLength) : current);
            var next = c * current - rr * previous;
            previous = current;
            current = next;
            if (++index == buffer.Length)
            {
                index = 0;
            }
        }
    }

    /// <summary>A sine thud whose pitch falls from base + drop to base with time constant <paramref name="dropTime"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AddSweep(float[] buffer, int at, int length, double baseFrequency, double drop, double dropTime, double amplitude, double decay, bool wrap = false)
    {
        var phase = 0.0;
        var attack = Samples(0.002);
        for (var k = 0; k < length; k++)
        {
            var t = k / (double)SampleRate;
            phase += (baseFrequency + drop * Math.Exp(-t / dropTime)) / SampleRate;
            phase -= Math.Floor(phase);
            var envelope = Rise(k, attack) * Math.Exp(-t / decay) * Fall(length - k, Samples(0.01));
            Add(buffer, at + k, amplitude * envelope * Sine.At(phase), wrap);
        }
    }

    /// <summary>
    /// A note on a wavetable: attack, optional exponential decay, held for <paramref name="hold"/> seconds, then released.
    /// With <paramref name="detune"/> it is two oscillators that far apart (a fraction of the pitch), beating slowly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AddNote(
        float[] buffer, double start, double hold, double frequency, Wave wave, double amplitude, double attack, double release,
        double decay = double.PositiveInfinity, double vibrato = 0.0, double detune = 0.0, bool wrap = false)
    {
        var at = Samples(start);
        var holdLength = Samples(hold);
        var releaseLength = Samples(release);
        var attackLength = Samples(attack);
        var total = Math.Min(holdLength + releaseLength, wrap ? buffer.Length : buffer.Length - at);
        var fade = double.IsFinite(decay) ? Math.Exp(-1.0 / (decay * SampleRate)) : 1.0;
        var level = detune > 0.0 ? 0.5 * amplitude : amplitude;
        var index = wrap ? ((at % buffer.Length) + buffer.Length) % buffer.Length : at;
        var phase = 0.0;
        var other = 0.5;
        for (var k = 0; k < total; k++)
        {
            var envelope = Rise(k, attackLength);
            if (k >= holdLength)
            {
                envelope *= Rise(holdLength + releaseLength - k, releaseLength);
            }

            var step = frequency / SampleRate;
            if (vibrato > 0.0)
            {
                var t = k / (double)SampleRate;
                step *= 1.0 + vibrato * Math.Sin(TwoPi * 5.5 * t) * Math.Min(1.0, t / 0.25);
            }

            double value;
            if (detune > 0.0)
            {
                phase += step * (1.0 - detune);
                other += step * (1.0 + detune);
                phase -= Math.Floor(phase);
                other -= Math.Floor(other);
                value = wave.At(phase) + wave.At(other);
            }
            else
            {
                phase += step;
                phase -= Math.Floor(phase);
                value = wave.At(phase);
            }

            buffer[index] += (float)(level * envelope * value);
            level *= fade;
            if (++index == buffer.Length)
            {
                index = 0;
            }
        }
    }

    /// <summary>Adds delayed, quieter copies of the whole sound (a one-shot, nothing wraps).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AddEchoes(float[] buffer, params (double Delay, double Gain)[] echoes)
    {
        var dry = (float[])buffer.Clone();
        foreach (var (delay, gain) in echoes)
        {
            var offset = Samples(delay);
            for (var k = offset; k < buffer.Length; k++)
            {
                buffer[k] += (float)(gain * dry[k - offset]);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void LowPass(float[] buffer, double cutoff)
    {
        var a = OnePole(cutoff);
        var y = 0.0;
        for (var k = 0; k < buffer.Length; k++)
        {
            y += a * (buffer[k] - y);
            buffer[k] = (float)y;
        }
    }

    /// <summary>A low-pass for a loop: one silent lap settles the filter as if the loop had been playing, the second writes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RingLowPass(float[] buffer, double cutoff)
    {
        var a = OnePole(cutoff);
        var y = 0.0;
        foreach (var sample in buffer)
        {
            y += a * (sample - y);
        }

        for (var k = 0; k < buffer.Length; k++)
        {
            y += a * (buffer[k] - y);
            buffer[k] = (float)y;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RemoveMean(float[] buffer)
    {
        var sum = 0.0;
        foreach (var sample in buffer)
        {
            sum += sample;
        }

        var mean = (float)(sum / buffer.Length);
        for (var k = 0; k < buffer.Length; k++)
        {
            buffer[k] -= mean;
        }
    }

    /// <summary>Fades the very start and the tail so the clip begins and ends at silence, then normalises it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] OneShot(string name, float[] buffer, double fadeOut = 0.02)
    {
        var fadeInLength = Math.Min(buffer.Length, Samples(0.001));
        for (var k = 0; k < fadeInLength; k++)
        {
            buffer[k] *= (float)Rise(k, fadeInLength);
        }

        var fadeOutLength = Math.Min(buffer.Length, Samples(fadeOut));
        for (var k = 0; k < fadeOutLength; k++)
        {
            buffer[buffer.Length - 1 - k] *= (float)Rise(k, fadeOutLength);
        }

        Normalise(name, buffer);
        return buffer;
    }

    /// <summary>
    /// Turns a seamless ring into a clip that starts at a zero crossing (searched within
    /// <paramref name="search"/> samples either side of the start), so the first play begins at silence
    /// and every lap joins the next where the wave passes zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Loop(string name, float[] ring, int search)
    {
        var n = ring.Length;
        var best = 0;
        var bestScore = double.MaxValue;
        for (var offset = -search; offset <= search; offset++)
        {
            var k = ((offset % n) + n) % n;
            var before = ring[(k - 1 + n) % n];
            var at = ring[k];
            // A crossing either way: waves like the siren's rise steeply and fall gently, and the gentle side is the quiet one.
            if ((before < 0f && at >= 0f) || (before > 0f && at <= 0f))
            {
                // The first sample as near silence as can be; among equals, the gentler crossing.
                var score = Math.Abs(at) + 0.1 * Math.Abs(before);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = k;
                }
            }
        }

        var samples = new float[n];
        for (var k = 0; k < n; k++)
        {
            samples[k] = ring[(k + best) % n];
        }

        Normalise(name, samples);
        return samples;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Normalise(string name, float[] buffer)
    {
        var peak = 0f;
        foreach (var sample in buffer)
        {
            peak = Math.Max(peak, Math.Abs(sample));
        }

        if (!float.IsFinite(peak) || peak <= 1e-6f)
        {
            throw new InvalidOperationException($"The synthesised sound '{name}' came out silent or broken.");
        }

        var gain = PeakLevel / peak;
        for (var k = 0; k < buffer.Length; k++)
        {
            buffer[k] *= gain;
        }
    }

    internal static void AddChime(float[] buffer, int at, double frequency, double amplitude)
    {
        AddMode(buffer, at, frequency, amplitude, 0.28, attack: 0.002);
        AddMode(buffer, at, frequency * 2.0, 0.35 * amplitude, 0.15, attack: 0.002);
        AddMode(buffer, at, frequency * 3.0, 0.12 * amplitude, 0.08, attack: 0.002);
        AddMode(buffer, at, frequency * 4.16, 0.08 * amplitude, 0.05, attack: 0.002);
    }

    /// <summary>A short burst of band-passed noise: the contact of a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AddNoiseTick(float[] buffer, int at, double frequency, double decay, double amplitude, Noise noise)
    {
        var band = Biquad.BandPass(frequency, 1.5);
        var length = Math.Min(buffer.Length - at, Samples(decay * 6.0));
        for (var k = 0; k < length; k++)
        {
            buffer[at + k] += (float)(amplitude * band.Process(noise.Next()) * Rise(k, 4) * Math.Exp(-k / (decay * SampleRate)));
        }
    }
}
