using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>
/// Something an interface element draws. Its rectangle comes from the object's <see cref="RectTransform"/>
/// (added when missing). Only graphics with <see cref="RaycastTarget"/> catch the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;

    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach handlers on it and its ancestors).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform == null || !ReferenceEquals(rectTransform.Owner, Owner) || !rectTransform.IsAlive && Owner.IsAlive)
            {
                rectTransform = RectTransform.Of(Owner);
            }

            return rectTransform;
        }
    }

    /// <summary>The selectable whose state tints this graphic, if any.</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>The colour as drawn: own colour times the selectable's tint times the canvas groups' alpha.</summary>
    public ColorF EffectiveColor
    {
        get
        {
            var c = Color;
            if (TintSource is { } s && s.IsActiveAndEnabled)
            {
                c *= s.CurrentTint;
            }

            return c.WithAlpha(c.A * CanvasGroup.AlphaAt(Owner));
        }
    }

    protected internal override void OnCreate() => _ = RectTransform;
}
