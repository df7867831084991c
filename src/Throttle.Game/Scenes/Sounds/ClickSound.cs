/*
 * Renders a click from two very short modes an octave apart and a noise tick, all starting at
 * sample 0 and summed into one buffer.
 */
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>A small interface click.</summary>
internal sealed class ClickSound() : SoundRecipe("click", AudioCategory.Sfx, 0.7f, loop: false, seconds: 0.05)
{
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        AddMode(buffer, 0, 1850.0, 0.8, 0.007, attack: 0.0005);
        // The octave is weaker and dies sooner, so the click is brightest at its onset.
        AddMode(buffer, 0, 3700.0, 0.3, 0.004, attack: 0.0005);
        AddNoiseTick(buffer, 0, 4000.0, 0.002, 1.2, new Noise(92));
        return OneShot(Name, buffer, fadeOut: 0.01);
    }
}
