using Throttle.Engine.Core;

namespace Throttle.Game.Garage;

/// <summary>The car-container wheel, opened when the player holds three keys.</summary>
public sealed class OpenCarPanel : Component
{
    public bool openFromGarage;
    public Action? onCLickOk;
    public SceneObject? spinPanel;
    public SceneObject? gotCarPanel;
    public SceneObject? containerPanel;

    public void DoRandomSetCells()
    {
    }
}
