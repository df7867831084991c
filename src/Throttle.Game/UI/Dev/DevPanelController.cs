using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Data;

namespace Throttle.Game.UI.Dev;

/// <summary>
/// The developer panel: jump to the level typed in <see cref="inputLevel"/>, step a level up or down, unlock every
/// car and smoke, and close (which flips the "showDevPanel" preference). Level changes are saved and reload the
/// active scene.
/// </summary>
public sealed class DevPanelController : Component
{
    /// <summary>The lowest level the game builds: there is no level 0 or below.</summary>
    public const int FirstLevel = 1;

    public InputField? inputLevel;

    /// <summary>A whole number sets the level (clamped to the first level); any other text changes nothing.</summary>
    public void OnGoToLevelClicked()
    {
        var typed = inputLevel?.Text.Trim() ?? "";
        if (!int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
        {
            Log.Info("Developer panel: '" + typed + "' is not a level number");
            return;
        }

        GoTo(level);
    }

    public void OnNextLevelClicked() => GoTo(DataManager.Instance.PlayerLevel == int.MaxValue ? int.MaxValue : DataManager.Instance.PlayerLevel + 1);

    public void OnPreviousLevelClicked() => GoTo(DataManager.Instance.PlayerLevel - 1);

    public void OnUnlockAllCarsClicked()
    {
        if (GameInformation.Instance is { } catalogue)
        {
            catalogue.UnlockAllCar();
            DataManager.Save();
        }
    }

    /// <summary>Closes through the game screen, which flips the "showDevPanel" preference and hides this panel.</summary>
    public void OnCloseClicked() => GetComponentInParent<GameUI>()?.OnShowDevPanelClicked();

    private void GoTo(int level)
    {
        DataManager.Instance.PlayerLevel = Math.Max(FirstLevel, level);
        DataManager.Save();
        Runtime.Scenes.ReloadActiveScene();
    }
}
