/*
 * Renders a button press by summing a falling sine and its octave, then mixing a noise tick over
 * the start before the buffer is finished as a one-shot.
 */
using System.Runtime.CompilerServices;
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>A button press: a short falling bloop with a tick at its start.</summary>
internal sealed class ButtonSound() : SoundRecipe("Button", AudioCategory.Sfx, 0.7f, loop: false, seconds: 0.09)
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        var phase = 0.0;
        for (var k = 0; k < buffer.Length; k++)
        {
            var t = k / (double)SampleRate;
            // Phase counts cycles, adding frequency over sample rate each step, so the pitch can
            // glide without jumps: 1000 Hz at the start, about 760 Hz after 12 ms, settling
            // towards 620 Hz.
            phase += (620.0 + 380.0 * Math.Exp(-t / 0.012)) / SampleRate;
            // Dropping whole cycles leaves both the tone and its doubled phase unchanged.
            phase -= Math.Floor(phase);
            var envelope = Rise(k, Samples(0.001)) * Math.Exp(-t / 0.02);
            buffer[k] = (float)(envelope * (Sine.At(phase) + 0.2 * Sine.At(2.0 * phase)));
        }

        AddNoiseTick(buffer, 0, 3000.0, 0.0015, 0.6, new Noise(91));
        return OneShot(Name, buffer, fadeOut: 0.01);
    }
}
