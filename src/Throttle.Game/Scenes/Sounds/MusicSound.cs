/*
 * Renders the looping music by walking eight four-beat bars and then the melody table, placing
 * each note by its time in beats. Pad, bass and drums go straight into the main buffer, while
 * arpeggio and melody go into a separate bell buffer. The bells are then echoed round the loop and
 * mixed in with their echo. Filtering and mean removal come last, on the full mix, before it is
 * returned as a loop. Notes and hits are added with wrapping, so tails that pass the end continue
 * at the start.
 */
using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>
/// Eight bars at 80 beats a minute (24 s) in C major: a soft pad, a plucked arpeggio, bass, a bell melody
/// with echoes and light drums. Everything is laid round the loop, so the last bar's tails sound under the first.
/// </summary>
internal sealed class MusicSound() : SoundRecipe("Pretty", AudioCategory.Music, 0.45f, loop: true, seconds: 32 * 0.75)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        const double beat = 0.75;
        var buffer = new float[SampleCount];
        // Kept apart from the main buffer so that only the bells feed the echo.
        var bells = new float[buffer.Length];
        var noise = new Noise(101);
        // One row of four note numbers per bar. Eight bars of 4 * 0.75 s fill the 24 s given to
        // the constructor, so a change in the number of bars needs a matching length, roots and
        // melody.
        int[][] chords =
        [
            [60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67],
            [60, 64, 67, 71], [52, 55, 59, 62], [53, 57, 60, 64], [55, 59, 62, 65],
        ];
        int[] roots = [48, 45, 41, 43, 48, 40, 41, 43];
        // Positions within a chord row, one for each half beat, so each value must stay between 0
        // and 3.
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
            // Multiplying by 1.5 raises the root by a fifth, which leads into the next bar.
            AddNote(buffer, barStart + 3 * beat, 0.9 * beat, root * 1.5, Bass, 0.26, 0.008, 0.08, decay: 0.9, wrap: true);

            for (var step = 0; step < 8; step++)
            {
                // Adding 12 lifts the chord note an octave above the pad: in bar 0, step 3 picks
                // 71 and plays 83, at 1.125 s.
                var frequency = Note(chords[bar][arpeggio[step]] + 12);
                var at = Samples(barStart + step * beat / 2);
                // Even steps fall on the beat and are struck harder than those between beats.
                var accent = step % 2 == 0 ? 0.1 : 0.075;
                AddMode(bells, at, frequency, accent, 0.28, wrap: true, attack: 0.004);
                AddMode(bells, at, frequency * 2.0, 0.25 * accent, 0.12, wrap: true, attack: 0.004);
                AddMode(bells, at, frequency * 3.0, 0.08 * accent, 0.06, wrap: true, attack: 0.004);
            }

            for (var b = 0; b < 4; b++)
            {
                var at = Samples(barStart + b * beat);
                // The low drum sweep takes beats 0 and 2, the snare beats 1 and 3.
                if (b % 2 == 0)
                {
                    AddSweep(buffer, at, Samples(0.3), 45.0, 75.0, 0.03, 0.3, 0.12, wrap: true);
                }
                else
                {
                    AddSnare(buffer, at, noise);
                }

                AddShaker(buffer, at, 0.035, noise);
                // The shaker is louder between the beats than on them.
                AddShaker(buffer, at + Samples(beat / 2), 0.05, noise);
            }
        }

        foreach (var (start, length, note) in Melody)
        {
            var frequency = Note(note);
            var at = Samples(start * beat);
            // Decay follows the written length, with a floor so short notes still ring: half a
            // beat is 0.375 s and becomes 0.5, while 1.5 beats gives 1.125.
            var hold = Math.Max(0.5, length * beat);
            AddMode(bells, at, frequency, 0.24, 0.5 * hold, wrap: true, attack: 0.005);
            AddMode(bells, at, frequency * 2.0, 0.08, 0.25 * hold, wrap: true, attack: 0.005);
            AddMode(bells, at, frequency * 3.0, 0.03, 0.15 * hold, wrap: true, attack: 0.005);
            AddMode(bells, at, frequency * 4.0, 0.012, 0.08, wrap: true, attack: 0.005);
        }

        // Echo the bells a dotted eighth later, round the loop.
        var delay = Samples(0.75 * beat);
        var wet = new float[bells.Length];
        // Each repeat feeds back at 0.3. In the first pass the opening samples read the end of the
        // echo buffer while it is still zero; the second pass reads the filled end, so echoes
        // carry across the loop point.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var k = 0; k < wet.Length; k++)
            {
                // The first samples reach back past the start: k = 0 reads index wet.Length -
                // delay.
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
        return Loop(Name, buffer, Samples(0.03));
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

    /// <summary>
    /// Mixes band-passed noise with a quiet 200 Hz mode. The filter is new for each hit, so no
    /// state carries over from the last one, but the noise generator is the caller's and moves on.
    /// </summary>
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
            // The decay is timed from the end of the 8 ms attack, so it starts at 1 and falls to
            // about 0.37 after a further 25 ms.
            var envelope = k < attack ? Rise(k, attack) : Math.Exp(-(k - attack) / (0.025 * SampleRate));
            Add(buffer, at + k, level * band.Process(noise.Next()) * envelope, true);
        }
    }
}
