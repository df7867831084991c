using System.Numerics;

namespace Throttle.Engine.UI;

/// <summary>The primary pointer's state as handlers see it; positions in window pixels, y down.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic the press landed on, or null.</summary>
    public Graphic? PressTarget { get; internal set; }

    /// <summary>The top-most graphic under the pointer now, or null.</summary>
    public Graphic? CurrentTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement this frame; positive turns away from the player (scrolls towards the start).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Whether the press can still end as a click (no drag began).</summary>
    public bool EligibleForClick { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}

/// <summary>Receives the mouse wheel while the pointer is over the object (or a graphic below it).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}

/// <summary>Told when another <see cref="UiTrigger2D"/>'s rectangle starts or stops overlapping this object's.</summary>
public interface IUiTriggerHandler
{
    void OnUiTriggerEnter(UiTrigger2D other);

    void OnUiTriggerExit(UiTrigger2D other)
    {
    }
}
