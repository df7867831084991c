using Throttle.Engine.Core;

namespace Throttle.Game.Scenes;

/// <summary>Reloads or switches whole scenes by name.</summary>
public static class SceneLoader
{
    /// <summary>Reloads the active scene by name; objects kept across scenes stay.</summary>
    public static void Reload(Runtime runtime) => runtime.Scenes.LoadScene(runtime.Scenes.Active.Name);
}
