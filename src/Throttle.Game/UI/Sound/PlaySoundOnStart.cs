using Throttle.Engine.Audio;
using Throttle.Engine.Core;

namespace Throttle.Game.UI.Sound;

/// <summary>Plays one audio item at its object's position at start.</summary>
public sealed class PlaySoundOnStart : Component
{
    public string audioID = "";

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(audioID))
        {
            AudioManager.Of(Runtime).PlayAt(audioID, Transform.Position);
        }
    }
}
