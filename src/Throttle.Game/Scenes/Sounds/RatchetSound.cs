using Throttle.Engine.Audio;
using Throttle.Engine.Rendering;
using static Throttle.Game.Scenes.Sounds.SoundKit;

namespace Throttle.Game.Scenes.Sounds;

/// <summary>One tick of the ratchet of the spinning wheel; each play varies its pitch a little.</summary>
internal sealed class RatchetSound() : SoundRecipe("spinwheel", AudioCategory.Sfx, 0.6f, loop: false, seconds: 0.05, randomPitch: new FloatRange(0.96f, 1.04f))
{
    protected override float[] Render()
    {
        var buffer = new float[SampleCount];
        AddNoiseTick(buffer, 0, 2300.0, 0.003, 1.6, new Noise(94));
        AddMode(buffer, 0, 1480.0, 0.5, 0.006, attack: 0.0004);
        AddMode(buffer, 0, 3150.0, 0.3, 0.003, attack: 0.0004);
        AddMode(buffer, 0, 520.0, 0.25, 0.008, attack: 0.0008);
        return OneShot(Name, buffer, fadeOut: 0.01);
    }
}
