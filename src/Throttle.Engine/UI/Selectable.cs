using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>
/// Base of elements the player operates. It tints its target graphic (by default the graphic on its own
/// object) with the normal, pressed or disabled colour. It is interactable when <see cref="Interactable"/>
/// is set, it is active and enabled, and no canvas group above it forbids interaction.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? targetGraphic;
    private bool pressed;

    public bool Interactable { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(Owner);

    public ColorF NormalColor { get; set; } = ColorF.White;

    public ColorF PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public ColorF DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic tinted by the state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic != null && ReferenceEquals(targetGraphic.TintSource, this))
            {
                targetGraphic.TintSource = null;
            }

            targetGraphic = value;
            if (value != null && IsActiveAndEnabled)
            {
                value.TintSource = this;
            }
        }
    }

    public bool IsPressed => pressed && IsInteractable;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(Owner);

    public ColorF CurrentTint => !IsInteractable ? DisabledColor : pressed ? PressedColor : NormalColor;

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (IsInteractable)
        {
            pressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData data) => pressed = false;

    protected internal override void OnEnable()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic != null)
        {
            targetGraphic.TintSource = this;
        }
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        if (targetGraphic != null && ReferenceEquals(targetGraphic.TintSource, this))
        {
            targetGraphic.TintSource = null;
        }
    }
}
