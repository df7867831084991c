/*
 * Sums two high modes and a noise tick at the start with a lower mode 11 ms later, then has
 * OneShot finish the 40 ms clip.
 */
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>A switch flipped: a bright double tick.</summary>
internal sealed class SwitchSound() : SoundRecipe("switch_button_push_small_03", AudioCategory.Sfx, 0.7f, loop: false, seconds: 0.04)
{
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        AddMode(buffer, 0, 3300.0, 0.6, 0.003, attack: 0.0004);
        AddMode(buffer, 0, 5200.0, 0.3, 0.002, attack: 0.0004);
        // By now the 3300 Hz mode has decayed to about 3%, so this stands out as the second tick.
        AddMode(buffer, Samples(0.011), 2700.0, 0.35, 0.0025, attack: 0.0004);
        AddNoiseTick(buffer, 0, 6000.0, 0.001, 0.8, new Noise(93));
        return OneShot(Name, buffer, fadeOut: 0.008);
    }
}
