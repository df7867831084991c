using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Sound;

/// <summary>Plays "click" whenever the button on its own object is clicked.</summary>
public sealed class ButtonSoundController : Component
{
    public const string ClickItem = "click";

    public Button? thisbtn;

    protected override void Start()
    {
        thisbtn = GetComponent<Button>();
        thisbtn?.OnClick.AddListener(PlayClick);
    }

    private void PlayClick() => AudioManager.Of(Runtime).Play(ClickItem);
}
