/*
 * Renders a coin ding as one note with its second and third harmonics, struck together and summed
 * into one buffer.
 */
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>A short coin pick-up ding; the game plays it at rising pitches.</summary>
internal sealed class CoinSound() : SoundRecipe("coin", AudioCategory.Sfx, 1f, loop: false, seconds: 0.25)
{
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        AddMode(buffer, 0, Note(88), 1.0, 0.07, attack: 0.0015);
        // Each higher harmonic is quieter and decays faster, so the ding starts bright and ends
        // close to a plain tone.
        AddMode(buffer, 0, Note(88) * 2.0, 0.3, 0.04, attack: 0.0015);
        AddMode(buffer, 0, Note(88) * 3.0, 0.1, 0.025, attack: 0.0015);
        return OneShot(Name, buffer, fadeOut: 0.05);
    }
}
