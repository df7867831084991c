/*
 * Mixes a wavetable squeal with two bands of noise sample by sample, and shapes the sum with one
 * envelope before OneShot normalises it. Both filters draw in turn from one noise generator, so
 * the order of those calls is part of the sound.
 */
using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>Tyres screeching as the car brakes: a wavering squeal over hiss and rubbing.</summary>
internal sealed class ScreechSound() : SoundRecipe("deceleration", AudioCategory.Sfx, 0.55f, loop: false, seconds: 1.05)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        // Has to equal the length given to the base constructor, or the pitch slide would not end
        // with the buffer.
        const double seconds = 1.05;
        var buffer = new float[SampleCount];
        var noise = new Noise(31);
        var hiss = Biquad.BandPass(2600.0, 1.6);
        var rub = Biquad.BandPass(1250.0, 4.0);
        var slip = new SmoothNoise(77, Samples(0.012));
        var grip = new SmoothNoise(78, Samples(0.06));
        var phase = 0.0;
        for (var k = 0; k < buffer.Length; k++)
        {
            var t = k / (double)SampleRate;
            // Slides from 1750 to 1420 Hz, with random jitter of up to 80 Hz and a 28 Hz wobble of
            // 25 Hz around it.
            var frequency = 1750.0 - 330.0 * t / seconds + 80.0 * slip.Next() + 25.0 * Math.Sin(TwoPi * 28.0 * t);
            phase += frequency / SampleRate;
            phase -= Math.Floor(phase);
            var tone = 0.6 * Squeal.At(phase) + 0.6 * hiss.Process(noise.Next()) + 0.8 * rub.Process(noise.Next());
            var envelope = Rise(k, Samples(0.03)) * (0.72 + 0.28 * grip.Next()) * Fall(buffer.Length - k, Samples(0.3));
            buffer[k] = (float)(tone * envelope);
        }

        return OneShot(Name, buffer);
    }
}
