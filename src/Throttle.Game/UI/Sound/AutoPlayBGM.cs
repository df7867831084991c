using Throttle.Engine.Audio;
using Throttle.Engine.Core;

namespace Throttle.Game.UI.Sound;

/// <summary>Starts the music playlist whenever it is enabled.</summary>
public sealed class AutoPlayBGM : Component
{
    protected override void OnEnable() => AudioManager.Of(Runtime).PlayPlaylist();
}
