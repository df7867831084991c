using Throttle.Engine.Core;

namespace Throttle.Game.UI.Popups;

/// <summary>A minimal popup base with a close action, for popups taken from and returned to a pool.</summary>
public class IPopupController : Component
{
    public Action? onClose;

    public virtual void Close()
    {
    }

    public virtual void SelfDestruction()
    {
    }

    public void OnSpawned()
    {
    }

    public void OnDespawned() => onClose = null;
}
