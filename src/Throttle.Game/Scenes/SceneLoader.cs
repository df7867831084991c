using Throttle.Engine.Core;
using Throttle.Game.UI.Splash;

namespace Throttle.Game.Scenes;

/// <summary>Reloads or switches whole scenes by name.</summary>
public static class SceneLoader
{
    /// <summary>
    /// Reloads the active scene by name behind the busy overlay, which hides once the scene has loaded; objects
    /// kept across scenes stay. The load runs in the background for a few frames so the overlay is seen.
    /// Without an overlay the scene switches at the end of this frame.
    /// </summary>
    public static void Reload(Runtime runtime)
    {
        var name = runtime.Scenes.Active.Name;
        if (LoadingCanvas.FindIn(runtime) is not { } overlay)
        {
            runtime.Scenes.LoadScene(name);
            return;
        }

        overlay.Show();
        runtime.Scenes.LoadSceneAsync(name).Completed += _ =>
        {
            if (overlay.Exists())
            {
                overlay.Hide();
            }
        };
    }
}
