namespace Throttle.Game.UI.Popups;

/// <summary>The form of the notice popup.</summary>
public enum PopupType
{
    Dialog = 0,
    Message = 1,
}
