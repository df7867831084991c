using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Sound;

/// <summary>Gives every button of <see cref="buttons"/> the click sound, at start.</summary>
public sealed class AutoPlayButtonSound : Component
{
    public List<Button> buttons = new();

    /// <summary>Adds a <see cref="ButtonSoundController"/> to each listed button; one that has one already keeps it, so no click sounds twice.</summary>
    public void Play()
    {
        foreach (var button in buttons)
        {
            if (button.Exists() && button.GetComponent<ButtonSoundController>() == null)
            {
                button.Owner.AddComponent<ButtonSoundController>();
            }
        }
    }

    protected override void Start() => Play();
}
