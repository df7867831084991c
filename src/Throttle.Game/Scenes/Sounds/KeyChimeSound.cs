/*
 * Renders a key pick-up as two overlapping chimes, the second higher and 75 ms after the first,
 * with a faint extra mode on top.
 */
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>A key picked up: two bright chimes.</summary>
internal sealed class KeyChimeSound() : SoundRecipe("key", AudioCategory.Sfx, 0.8f, loop: false, seconds: 0.75)
{
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        AddChime(buffer, 0, Note(88), 0.6);
        AddChime(buffer, Samples(0.075), Note(95), 0.6);
        // Starts with the second chime and lies twelve notes, an octave, above it.
        AddMode(buffer, Samples(0.075), Note(107), 0.1, 0.12, attack: 0.002);
        return OneShot(Name, buffer, fadeOut: 0.1);
    }
}
