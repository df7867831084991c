using Throttle.Engine.Core;

namespace Throttle.Game.Garage;

/// <summary>The garage screen: choose, look at and upgrade cars and smokes, and spin the car-container wheel.</summary>
public sealed class GaragePanel : Component
{
    public Action? actionOnClose;
    public OpenCarPanel? openCarPanel;

    public void RefreshUI()
    {
    }

    public void OnOpenCarOk()
    {
    }
}
