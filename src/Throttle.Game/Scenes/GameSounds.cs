using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Scenes;

/// <summary>
/// Every sound the game plays, synthesised by code: the engine hums, tyres, crash and explosion, the siren,
/// reward and interface sounds, and the background music loop. Each clip is made once per process on first
/// use and shared by every registration. Loops are rendered round a ring buffer (a note that would run past
/// the end carries on at the start) and cut where the wave crosses zero, so they join without a click.
/// </summary>
public static class GameSounds
{
    /// <summary>Samples per second of every clip (mono floats in [-1, 1]).</summary>
    public const int SampleRate = 22050;

    private const float PeakLevel = 0.8f;
    private const double TwoPi = Math.PI * 2.0;

    private static readonly Wave Sine = new(1.0);
    private static readonly Wave Horn = new(1.0, 0.5, 0.55, 0.25, 0.3, 0.12, 0.15, 0.06);
    private static readonly Wave Squeal = new(1.0, 0.5, 0.3, 0.15, 0.08);
    private static readonly Wave Brass = new(1.0, 0.75, 0.55, 0.38, 0.25, 0.15, 0.08);
    private static readonly Wave Pad = new(1.0, 0.45, 0.25, 0.12, 0.06);
    private static readonly Wave Bass = new(1.0, 0.35, 0.12);

    private static readonly Lazy<AudioClip> Coin = new(CoinDing);

    private static readonly Sound[] Sounds =
    [
        new("idle", AudioCategory.Sfx, 0.5f, true, null, Idle),
        new("acceleration-3", AudioCategory.Sfx, 0.7f, false, null, Acceleration),
        new("deceleration", AudioCategory.Sfx, 0.55f, false, null, Screech),
        new("crash", AudioCategory.Sfx, 0.9f, false, null, Crash),
        new("explosive", AudioCategory.Sfx, 0.9f, false, null, Explosion),
        new("fire-truck-siren", AudioCategory.Sfx, 0.45f, true, null, Siren),
        new("fireworks", AudioCategory.Sfx, 0.8f, false, null, Fireworks),
        new("kaching", AudioCategory.Sfx, 0.8f, false, null, Kaching),
        new("WinSoundEffect", AudioCategory.Sfx, 0.75f, false, null, Fanfare),
        new("key", AudioCategory.Sfx, 0.8f, false, null, KeyChime),
        new("Button", AudioCategory.Sfx, 0.7f, false, null, ButtonBloop),
        new("click", AudioCategory.Sfx, 0.7f, false, null, Click),
        new("switch_button_push_small_03", AudioCategory.Sfx, 0.7f, false, null, SwitchTick),
        new("spinwheel", AudioCategory.Sfx, 0.6f, false, new FloatRange(0.96f, 1.04f), RatchetTick),
        new("doneRandomCar", AudioCategory.Sfx, 0.8f, false, null, RevealSting),
        new("gotACar", AudioCategory.Sfx, 0.7f, false, null, PrizeChimes),
        new("Pretty", AudioCategory.Music, 0.45f, true, null, Music),
    ];

    /// <summary>The names of the items <see cref="Register"/> adds.</summary>
    public static IReadOnlyList<string> ItemNames { get; } = Array.ConvertAll(Sounds, s => s.Name);

    /// <summary>A short coin pick-up ding; the game plays it at rising pitches.</summary>
    public static AudioClip CoinClip => Coin.Value;

    /// <summary>The music playlist: the game's one looping track.</summary>
    public static IReadOnlyList<string> MusicPlaylist { get; } = ["Pretty"];

    /// <summary>
    /// Registers every game sound with the manager (again harmlessly: the clips are reused), and the music
    /// playlist when the manager has none.
    /// </summary>
    public static void Register(AudioManager audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (audio.Playlist.Count == 0)
        {
            audio.SetPlaylist(MusicPlaylist);
        }

        foreach (var sound in Sounds)
        {
            audio.Register(new AudioItem(sound.Name, sound.Category, sound.Clip.Value)
            {
                Volume = sound.Volume,
                Loop = sound.Loop,
                RandomPitch = sound.RandomPitch,
            });
        }
    }

    // ----- engine -----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Idle()
    {
        // 56 firings in two seconds (28 a second, about 840 rpm for four cylinders); the count is a multiple
        // of four so the uneven cylinders repeat exactly round the loop.
        const int firings = 56;
        var buffer = new float[Samples(2.0)];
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
        return Loop("idle", buffer, buffer.Length / 2);
    }

    /// <summary>
    /// Ten seconds of engine: revving up from idle over 1.7 s, then a steady high rev. It plays once per press
    /// of the throttle (the game stops it on release), so it is a one-shot that fades out at silence.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Acceleration()
    {
        const double seconds = 10.0;
        const double idleRate = 28.0;
        const double highRate = 108.0;
        const double revTime = 1.7;
        var buffer = new float[Samples(seconds)];
        var noise = new Noise(23);

        static double FiringRate(double t) => t < revTime
            ? idleRate + (highRate - idleRate) * (1.0 - Math.Pow(1.0 - t / revTime, 3.0))
            : highRate * (1.0 + 0.012 * Math.Sin(TwoPi * 0.55 * (t - revTime)));

        var time = 0.0;
        for (var i = 0; time < seconds; i++)
        {
            var rate = FiringRate(time);
            var rise = (rate - idleRate) / (highRate - idleRate);
            var gain = Cylinders[i % 4] * (0.75 + 0.35 * rise) * (1.0 + 0.05 * noise.Next());
            AddFiring(buffer, Samples(time), gain, Math.Pow(rate / idleRate, 0.3), Math.Pow(idleRate / rate, 0.5), noise, wrap: false);
            time += (1.0 + 0.025 * noise.Next()) / rate;
        }

        // Intake roar and a faint gear whine, both growing with the revs.
        var roar = new Biquad();
        var whine = 0.0;
        for (var k = 0; k < buffer.Length; k++)
        {
            var t = k / (double)SampleRate;
            var rate = FiringRate(t);
            var rise = Math.Clamp((rate - idleRate) / (highRate - idleRate), 0.0, 1.2);
            if (k % 64 == 0)
            {
                roar.SetBandPass(350.0 + 5.0 * rate, 0.9);
            }

            whine += 3.0 * rate / SampleRate;
            whine -= Math.Floor(whine);
            buffer[k] += (float)(rise * (0.5 * roar.Process(noise.Next()) + 0.05 * Sine.At(whine)));
        }

        LowPass(buffer, 2200.0);
        return OneShot("acceleration-3", buffer, fadeOut: 0.35);
    }

    private static readonly double[] Cylinders = [1.0, 0.82, 0.93, 0.76];

    /// <summary>One cylinder firing: body and exhaust resonances rung by the pulse, and a puff of dark noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddFiring(float[] buffer, int at, double gain, double pitch, double decayScale, Noise noise, bool wrap)
    {
        AddMode(buffer, at, 58.0 * pitch, gain, 0.024 * decayScale, wrap);
        AddMode(buffer, at, 131.0 * pitch, 0.6 * gain, 0.013 * decayScale, wrap);
        AddMode(buffer, at, 297.0 * pitch, 0.28 * gain, 0.007 * decayScale, wrap);
        AddMode(buffer, at, 760.0 * pitch, 0.1 * gain, 0.0035 * decayScale, wrap);
        var smooth = 0.0;
        var a = OnePole(1200.0);
        var length = Samples(0.014 * decayScale);
        for (var k = 0; k < length; k++)
        {
            smooth += a * (noise.Next() - smooth);
            var envelope = Rise(k, 20) * Math.Exp(-k / (0.003 * decayScale * SampleRate));
            Add(buffer, at + k, 0.6 * gain * smooth * envelope, wrap);
        }
    }

    // ----- driving and crashes -----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Screech()
    {
        const double seconds = 1.05;
        var buffer = new float[Samples(seconds)];
        var noise = new Noise(31);
        var hiss = Biquad.BandPass(2600.0, 1.6);
        var rub = Biquad.BandPass(1250.0, 4.0);
        var slip = new SmoothNoise(77, Samples(0.012));
        var grip = new SmoothNoise(78, Samples(0.06));
        var phase = 0.0;
        for (var k = 0; k < buffer.Length; k++)
        {
            var t = k / (double)SampleRate;
            var frequency = 1750.0 - 330.0 * t / seconds + 80.0 * slip.Next() + 25.0 * Math.Sin(TwoPi * 28.0 * t);
            phase += frequency / SampleRate;
            phase -= Math.Floor(phase);
            var tone = 0.6 * Squeal.At(phase) + 0.6 * hiss.Process(noise.Next()) + 0.8 * rub.Process(noise.Next());
            var envelope = Rise(k, Samples(0.03)) * (0.72 + 0.28 * grip.Next()) * Fall(buffer.Length - k, Samples(0.3));
            buffer[k] = (float)(tone * envelope);
        }

        return OneShot("deceleration", buffer);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Crash()
    {
        var buffer = new float[Samples(1.4)];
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

        return OneShot("crash", buffer, fadeOut: 0.1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Explosion()
    {
        var buffer = new float[Samples(2.6)];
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

        return OneShot("explosive", buffer, fadeOut: 0.4);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Siren()
    {
        // Two cycles of high and low tones, 0.55 s each with a short glide between them.
        const double cycle = 1.1;
        const double glide = 0.05;
        const double high = 830.0;
        const double low = 620.0;
        var buffer = new float[Samples(2 * cycle)];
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

        return Loop("fire-truck-siren", buffer, buffer.Length / 2);
    }

    // ----- rewards -----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Fireworks()
    {
        var buffer = new float[Samples(2.3)];
        var noise = new Noise(67);

        // A rocket whistling up.
        var whistle = 0.0;
        var whistleLength = Samples(0.48);
        for (var k = 0; k < whistleLength; k++)
        {
            var x = k / (double)whistleLength;
            whistle += (1100.0 + 1500.0 * Math.Pow(x, 1.3)) / SampleRate;
            whistle -= Math.Floor(whistle);
            var window = Math.Sin(Math.PI * x);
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
                var grainAt = at + Samples(0.05 + 0.55 * Math.Pow(noise.Range(0.0, 1.0), 1.5));
                var level = g * noise.Range(0.15, 0.45);
                var last = 0.0;
                for (var k = 0; k < 40; k++)
                {
                    var white = noise.Next();
                    var window = Math.Sin(Math.PI * k / 40.0);
                    Add(buffer, grainAt + k, level * (white - last) * window * window, false);
                    last = white;
                }
            }
        }

        AddEchoes(buffer, (0.11, 0.3), (0.23, 0.15));
        return OneShot("fireworks", buffer, fadeOut: 0.2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Kaching()
    {
        var buffer = new float[Samples(1.3)];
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
        AddBell(buffer, Samples(0.15), 2349.0, 0.5, 0.8);

        // Coins settling.
        for (var i = 0; i < 6; i++)
        {
            var at = Samples(noise.Range(0.16, 0.55));
            var pitch = noise.Range(3100.0, 4800.0);
            var level = noise.Range(0.08, 0.16);
            AddMode(buffer, at, pitch, level, noise.Range(0.04, 0.08), attack: 0.001);
            AddMode(buffer, at, pitch * 2.7, 0.4 * level, 0.03, attack: 0.001);
        }

        return OneShot("kaching", buffer, fadeOut: 0.15);
    }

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

    private static AudioClip Fanfare()
    {
        var buffer = new float[Samples(1.6)];
        double[] arpeggio = [Note(72), Note(76), Note(79)];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            AddNote(buffer, 0.1 * i, 0.12, arpeggio[i], Brass, 0.45, 0.012, 0.06);
        }

        // The held chord under the top note, which sings with a little vibrato.
        AddNote(buffer, 0.3, 0.85, Note(72), Brass, 0.22, 0.02, 0.35);
        AddNote(buffer, 0.3, 0.85, Note(76), Brass, 0.22, 0.02, 0.35);
        AddNote(buffer, 0.3, 0.85, Note(79), Brass, 0.22, 0.02, 0.35);
        AddNote(buffer, 0.3, 0.85, Note(84), Brass, 0.32, 0.015, 0.35, vibrato: 0.004);
        var sparkle = Samples(0.3);
        AddMode(buffer, sparkle, Note(96), 0.12, 0.25, attack: 0.003);
        AddMode(buffer, sparkle + Samples(0.04), Note(100), 0.1, 0.22, attack: 0.003);
        AddMode(buffer, sparkle + Samples(0.08), Note(103), 0.08, 0.2, attack: 0.003);
        return OneShot("WinSoundEffect", buffer, fadeOut: 0.1);
    }

    private static AudioClip KeyChime()
    {
        var buffer = new float[Samples(0.75)];
        AddChime(buffer, 0, Note(88), 0.6);
        AddChime(buffer, Samples(0.075), Note(95), 0.6);
        AddMode(buffer, Samples(0.075), Note(107), 0.1, 0.12, attack: 0.002);
        return OneShot("key", buffer, fadeOut: 0.1);
    }

    /// <summary>The wheel's prize: a rising major arpeggio of chimes.</summary>
    private static AudioClip PrizeChimes()
    {
        var buffer = new float[Samples(1.0)];
        double[] notes = [Note(79), Note(83), Note(86), Note(91)];
        for (var i = 0; i < notes.Length; i++)
        {
            AddChime(buffer, Samples(0.09 * i), notes[i], 0.45);
        }

        return OneShot("gotACar", buffer, fadeOut: 0.15);
    }

    private static void AddChime(float[] buffer, int at, double frequency, double amplitude)
    {
        AddMode(buffer, at, frequency, amplitude, 0.28, attack: 0.002);
        AddMode(buffer, at, frequency * 2.0, 0.35 * amplitude, 0.15, attack: 0.002);
        AddMode(buffer, at, frequency * 3.0, 0.12 * amplitude, 0.08, attack: 0.002);
        AddMode(buffer, at, frequency * 4.16, 0.08 * amplitude, 0.05, attack: 0.002);
    }

    private static AudioClip CoinDing()
    {
        var buffer = new float[Samples(0.25)];
        AddMode(buffer, 0, Note(88), 1.0, 0.07, attack: 0.0015);
        AddMode(buffer, 0, Note(88) * 2.0, 0.3, 0.04, attack: 0.0015);
        AddMode(buffer, 0, Note(88) * 3.0, 0.1, 0.025, attack: 0.0015);
        return OneShot("coin", buffer, fadeOut: 0.05);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip RevealSting()
    {
        var buffer = new float[Samples(1.6)];
        var noise = new Noise(83);

        // A whoosh and a rising tone building up to the reveal.
        var whoosh = new Biquad();
        var build = Samples(0.36);
        var tone = 0.0;
        for (var k = 0; k < build + Samples(0.03); k++)
        {
            var x = Math.Min(1.0, k / (double)build);
            if (k % 32 == 0)
            {
                whoosh.SetBandPass(400.0 * (1.0 + 7.0 * x * x), 1.5);
            }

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

        return OneShot("doneRandomCar", buffer, fadeOut: 0.15);
    }

    // ----- interface -----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip ButtonBloop()
    {
        var buffer = new float[Samples(0.09)];
        var phase = 0.0;
        for (var k = 0; k < buffer.Length; k++)
        {
            var t = k / (double)SampleRate;
            phase += (620.0 + 380.0 * Math.Exp(-t / 0.012)) / SampleRate;
            phase -= Math.Floor(phase);
            var envelope = Rise(k, Samples(0.001)) * Math.Exp(-t / 0.02);
            buffer[k] = (float)(envelope * (Sine.At(phase) + 0.2 * Sine.At(2.0 * phase)));
        }

        AddNoiseTick(buffer, 0, 3000.0, 0.0015, 0.6, new Noise(91));
        return OneShot("Button", buffer, fadeOut: 0.01);
    }

    private static AudioClip Click()
    {
        var buffer = new float[Samples(0.05)];
        AddMode(buffer, 0, 1850.0, 0.8, 0.007, attack: 0.0005);
        AddMode(buffer, 0, 3700.0, 0.3, 0.004, attack: 0.0005);
        AddNoiseTick(buffer, 0, 4000.0, 0.002, 1.2, new Noise(92));
        return OneShot("click", buffer, fadeOut: 0.01);
    }

    private static AudioClip SwitchTick()
    {
        var buffer = new float[Samples(0.04)];
        AddMode(buffer, 0, 3300.0, 0.6, 0.003, attack: 0.0004);
        AddMode(buffer, 0, 5200.0, 0.3, 0.002, attack: 0.0004);
        AddMode(buffer, Samples(0.011), 2700.0, 0.35, 0.0025, attack: 0.0004);
        AddNoiseTick(buffer, 0, 6000.0, 0.001, 0.8, new Noise(93));
        return OneShot("switch_button_push_small_03", buffer, fadeOut: 0.008);
    }

    private static AudioClip RatchetTick()
    {
        var buffer = new float[Samples(0.05)];
        AddNoiseTick(buffer, 0, 2300.0, 0.003, 1.6, new Noise(94));
        AddMode(buffer, 0, 1480.0, 0.5, 0.006, attack: 0.0004);
        AddMode(buffer, 0, 3150.0, 0.3, 0.003, attack: 0.0004);
        AddMode(buffer, 0, 520.0, 0.25, 0.008, attack: 0.0008);
        return OneShot("spinwheel", buffer, fadeOut: 0.01);
    }

    /// <summary>A short burst of band-passed noise: the contact of a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddNoiseTick(float[] buffer, int at, double frequency, double decay, double amplitude, Noise noise)
    {
        var band = Biquad.BandPass(frequency, 1.5);
        var length = Math.Min(buffer.Length - at, Samples(decay * 6.0));
        for (var k = 0; k < length; k++)
        {
            buffer[at + k] += (float)(amplitude * band.Process(noise.Next()) * Rise(k, 4) * Math.Exp(-k / (decay * SampleRate)));
        }
    }

    // ----- music -----

    /// <summary>
    /// Eight bars at 80 beats a minute (24 s) in C major: a soft pad, a plucked arpeggio, bass, a bell melody
    /// with echoes and light drums. Everything is laid round the loop, so the last bar's tails sound under the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Music()
    {
        const double beat = 0.75;
        var buffer = new float[Samples(32 * beat)];
        var bells = new float[buffer.Length];
        var noise = new Noise(101);
        int[][] chords =
        [
            [60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67],
            [60, 64, 67, 71], [52, 55, 59, 62], [53, 57, 60, 64], [55, 59, 62, 65],
        ];
        int[] roots = [48, 45, 41, 43, 48, 40, 41, 43];
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 2, 3];

        for (var bar = 0; bar < chords.Length; bar++)
        {
            var barStart = bar * 4 * beat;
            foreach (var note in chords[bar])
            {
                AddNote(buffer, barStart, 4 * beat, Note(note), Pad, 0.12, 0.5, 0.8, detune: 0.003, wrap: true);
            }

            var root = Note(roots[bar]);
            AddNote(buffer, barStart, 1.4 * beat, root, Bass, 0.34, 0.008, 0.08, decay: 0.9, wrap: true);
            AddNote(buffer, barStart + 2 * beat, 0.9 * beat, root, Bass, 0.3, 0.008, 0.08, decay: 0.9, wrap: true);
            AddNote(buffer, barStart + 3 * beat, 0.9 * beat, root * 1.5, Bass, 0.26, 0.008, 0.08, decay: 0.9, wrap: true);

            for (var step = 0; step < 8; step++)
            {
                var frequency = Note(chords[bar][arpeggio[step]] + 12);
                var at = Samples(barStart + step * beat / 2);
                var accent = step % 2 == 0 ? 0.1 : 0.075;
                AddMode(bells, at, frequency, accent, 0.28, wrap: true, attack: 0.004);
                AddMode(bells, at, frequency * 2.0, 0.25 * accent, 0.12, wrap: true, attack: 0.004);
                AddMode(bells, at, frequency * 3.0, 0.08 * accent, 0.06, wrap: true, attack: 0.004);
            }

            for (var b = 0; b < 4; b++)
            {
                var at = Samples(barStart + b * beat);
                if (b % 2 == 0)
                {
                    AddSweep(buffer, at, Samples(0.3), 45.0, 75.0, 0.03, 0.3, 0.12, wrap: true);
                }
                else
                {
                    AddSnare(buffer, at, noise);
                }

                AddShaker(buffer, at, 0.035, noise);
                AddShaker(buffer, at + Samples(beat / 2), 0.05, noise);
            }
        }

        foreach (var (start, length, note) in Melody)
        {
            var frequency = Note(note);
            var at = Samples(start * beat);
            var hold = Math.Max(0.5, length * beat);
            AddMode(bells, at, frequency, 0.24, 0.5 * hold, wrap: true, attack: 0.005);
            AddMode(bells, at, frequency * 2.0, 0.08, 0.25 * hold, wrap: true, attack: 0.005);
            AddMode(bells, at, frequency * 3.0, 0.03, 0.15 * hold, wrap: true, attack: 0.005);
            AddMode(bells, at, frequency * 4.0, 0.012, 0.08, wrap: true, attack: 0.005);
        }

        // Echo the bells a dotted eighth later, round the loop.
        var delay = Samples(0.75 * beat);
        var wet = new float[bells.Length];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var k = 0; k < wet.Length; k++)
            {
                var from = k >= delay ? k - delay : k - delay + wet.Length;
                wet[k] = bells[from] + 0.3f * wet[from];
            }
        }

        for (var k = 0; k < buffer.Length; k++)
        {
            buffer[k] += bells[k] + 0.35f * wet[k];
        }

        RingLowPass(buffer, 7000.0);
        RemoveMean(buffer);
        return Loop("Pretty", buffer, Samples(0.03));
    }

    /// <summary>The melody: start and length in beats, and the note.</summary>
    private static readonly (double Start, double Length, int Note)[] Melody =
    [
        (0, 1.5, 76), (1.5, 0.5, 74), (2, 1, 72), (3, 1, 67),
        (4, 1.5, 69), (5.5, 0.5, 72), (6, 2, 76),
        (8, 1, 77), (9, 0.5, 76), (9.5, 0.5, 74), (10, 1, 72), (11, 1, 69),
        (12, 1.5, 71), (13.5, 0.5, 72), (14, 2, 74),
        (16, 1, 76), (17, 1, 79), (18, 0.5, 81), (18.5, 0.5, 79), (19, 1, 76),
        (20, 1.5, 79), (21.5, 0.5, 76), (22, 1, 74), (23, 1, 71),
        (24, 1, 69), (25, 1, 72), (26, 1, 77), (27, 1, 76),
        (28, 1.5, 74), (29.5, 0.5, 76), (30, 1, 74), (31, 1, 71),
    ];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSnare(float[] buffer, int at, Noise noise)
    {
        var band = Biquad.BandPass(1800.0, 0.9);
        for (var k = 0; k < Samples(0.25); k++)
        {
            Add(buffer, at + k, 0.35 * band.Process(noise.Next()) * Rise(k, 20) * Math.Exp(-k / (0.07 * SampleRate)), true);
        }

        AddMode(buffer, at, 200.0, 0.06, 0.05, wrap: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddShaker(float[] buffer, int at, double level, Noise noise)
    {
        var band = Biquad.HighPass(5000.0, 0.7);
        var attack = Samples(0.008);
        for (var k = 0; k < Samples(0.12); k++)
        {
            var envelope = k < attack ? Rise(k, attack) : Math.Exp(-(k - attack) / (0.025 * SampleRate));
            Add(buffer, at + k, level * band.Process(noise.Next()) * envelope, true);
        }
    }

    // ----- building blocks -----

    private sealed record Sound(string Name, string Category, float Volume, bool Loop, FloatRange? RandomPitch, Lazy<AudioClip> Clip)
    {
        public Sound(string name, string category, float volume, bool loop, FloatRange? randomPitch, Func<AudioClip> make)
            : this(name, category, volume, loop, randomPitch, new Lazy<AudioClip>(make))
        {
        }
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>The frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    private static double Note(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    private static double Smooth(double x) => x * x * (3.0 - 2.0 * x);

    /// <summary>A smooth (zero-slope at both ends) rise from 0 to 1 over <paramref name="length"/> samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Rise(int k, int length)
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
    private static double Fall(int left, int length) => left <= 0 ? 0.0 : Rise(left, length);

    /// <summary>The coefficient of a one-pole low-pass at a cut-off frequency.</summary>
    private static double OnePole(double cutoff) => 1.0 - Math.Exp(-TwoPi * cutoff / SampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Add(float[] buffer, int index, double value, bool wrap)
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
    private static void AddMode(float[] buffer, int at, double frequency, double amplitude, double decay, bool wrap = false, double attack = 0.002)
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
    private static void AddSweep(float[] buffer, int at, int length, double baseFrequency, double drop, double dropTime, double amplitude, double decay, bool wrap = false)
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
    private static void AddNote(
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
    private static void AddEchoes(float[] buffer, params (double Delay, double Gain)[] echoes)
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
    private static void LowPass(float[] buffer, double cutoff)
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
    private static void RingLowPass(float[] buffer, double cutoff)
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
    private static void RemoveMean(float[] buffer)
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
    private static AudioClip OneShot(string name, float[] buffer, double fadeOut = 0.02)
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
        return new AudioClip(name, buffer, SampleRate);
    }

    /// <summary>
    /// Turns a seamless ring into a clip that starts at a zero crossing (searched within
    /// <paramref name="search"/> samples either side of the start), so the first play begins at silence
    /// and every lap joins the next where the wave passes zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Loop(string name, float[] ring, int search)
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
        return new AudioClip(name, samples, SampleRate);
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

    /// <summary>Seeded white noise in [-1, 1) (xorshift), so every run makes the same sounds.</summary>
    private sealed class Noise
    {
        private ulong state;

        public Noise(ulong seed)
        {
            state = seed * 0x9E3779B97F4A7C15UL | 1UL;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            return (state >> 11) * (2.0 / (1UL << 53)) - 1.0;
        }

        public double Range(double min, double max) => min + (max - min) * 0.5 * (Next() + 1.0);
    }

    /// <summary>Seeded random values in [-1, 1] every <c>step</c> samples, joined by cosine curves: a slow wobble.</summary>
    private sealed class SmoothNoise
    {
        private readonly Noise noise;
        private readonly int step;
        private double from;
        private double to;
        private int k;

        public SmoothNoise(ulong seed, int step)
        {
            noise = new Noise(seed);
            this.step = Math.Max(1, step);
            from = noise.Next();
            to = noise.Next();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double Next()
        {
            if (k == step)
            {
                k = 0;
                from = to;
                to = noise.Next();
            }

            var x = (1.0 - Math.Cos(Math.PI * k / step)) * 0.5;
            k++;
            return from + (to - from) * x;
        }
    }

    /// <summary>One cycle of a waveform made of harmonics (amplitudes from the first), read with linear interpolation.</summary>
    private sealed class Wave
    {
        private const int Size = 2048;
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
            if ((uint)i >= Size)
            {
                i = 0;
                x = 0.0;
            }

            return table[i] + (table[i + 1] - table[i]) * (x - i);
        }
    }

    /// <summary>A two-pole filter (band-pass or high-pass) whose settings can change as it runs.</summary>
    private sealed class Biquad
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

        private static (double W, double Alpha) Prepare(double frequency, double q)
        {
            var w = TwoPi * Math.Min(frequency, SampleRate * 0.45) / SampleRate;
            return (w, Math.Sin(w) / (2.0 * q));
        }
    }
}
