namespace Throttle.Engine.UI;

/// <summary>Runs <see cref="OnClick"/> when a press and release land on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnCloned() => OnClick = new UiEvent();
}
