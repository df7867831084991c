using Throttle.Engine.Audio;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>The level-won fanfare: a brass arpeggio into a held chord with sparkles.</summary>
internal sealed class FanfareSound() : SoundRecipe("WinSoundEffect", AudioCategory.Sfx, 0.75f, loop: false, seconds: 1.6)
{
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        double[] arpeggio = [Note(72), Note(76), Note(79)];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            AddNote(buffer, 0.1 * i, 0.12, arpeggio[i], Brass, 0.45, 0.012, 0.06);
        }

        // The held chord under the top note, which sings with a little vibrato.
        AddNote(buffer, 0.3, 0.85, Note(72), Brass, 0.22, 0.02, 0.35);
        AddNote(buffer, 0.3, 0.85, Note(76), Brass, 0.22, 0.02, 0.35);
        AddNote(buffer, 0.3, 0.85, Note(79), Brass, 0.22, 0.02, 0.35);
        AddNote(buffer, 0.3, 0.85, Note(84), Brass, 0.32, 0.015, 0.35, vibrato: 0.004);
        var sparkle = Samples(0.3);
        AddMode(buffer, sparkle, Note(96), 0.12, 0.25, attack: 0.003);
        AddMode(buffer, sparkle + Samples(0.04), Note(100), 0.1, 0.22, attack: 0.003);
        AddMode(buffer, sparkle + Samples(0.08), Note(103), 0.08, 0.2, attack: 0.003);
        return OneShot(Name, buffer, fadeOut: 0.1);
    }
}
