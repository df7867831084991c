using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.EngineFirings;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>
/// Ten seconds of engine: revving up from idle over 1.7 s, then a steady high rev. It plays once per press
/// of the throttle (the game stops it on release), so it is a one-shot that fades out at silence.
/// </summary>
internal sealed class AccelerationSound() : SoundRecipe("acceleration-3", AudioCategory.Sfx, 0.7f, loop: false, seconds: 10.0)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        const double seconds = 10.0;
        const double idleRate = 28.0;
        const double highRate = 108.0;
        const double revTime = 1.7;
        var buffer = new float[SampleCount];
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
        return OneShot(Name, buffer, fadeOut: 0.35);
    }
}
