using System.Runtime.CompilerServices;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>The engine's cylinder firings, shared by the idle loop and the acceleration.</summary>
internal static class EngineFirings
{
    internal static readonly double[] Cylinders = [1.0, 0.82, 0.93, 0.76];

    /// <summary>One cylinder firing: body and exhaust resonances rung by the pulse, and a puff of dark noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AddFiring(float[] buffer, int at, double gain, double pitch, double decayScale, Noise noise, bool wrap)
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
}
