/*
 * Lays four overlapping chimes into one buffer, which OneShot then fades and normalises.
 */
using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>The wheel's prize: a rising major arpeggio of chimes.</summary>
internal sealed class PrizeSound() : SoundRecipe("gotACar", AudioCategory.Sfx, 0.7f, loop: false, seconds: 1.0)
{
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        double[] notes = [Note(79), Note(83), Note(86), Note(91)];
        for (var i = 0; i < notes.Length; i++)
        {
            // Chimes start at 0, 0.09, 0.18 and 0.27 s; their ringing is cut at the buffer's end,
            // under the fade.
            AddChime(buffer, Samples(0.09 * i), notes[i], 0.45);
        }

        return OneShot(Name, buffer, fadeOut: 0.15);
    }
}
