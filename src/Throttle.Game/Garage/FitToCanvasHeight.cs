using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Garage;

/// <summary>
/// Scales its element down, never up, so that its height fits the canvas with a margin: a popup laid out for a
/// portrait canvas stays whole in a landscape window's shorter one.
/// </summary>
public sealed class FitToCanvasHeight : Component
{
    /// <summary>Canvas units kept free above and below, together.</summary>
    public float margin = 60f;

    protected override void OnLateUpdate()
    {
        var canvas = Owner.GetComponentInParent<Canvas>();
        var rect = RectTransform.Of(Owner);
        if (canvas == null || rect.SizeDelta.Y <= 0f)
        {
            return;
        }

        var scale = MathF.Min(1f, (canvas.Size.Y - margin) / rect.SizeDelta.Y);
        if (scale > 0f && Transform.LocalScale.X != scale)
        {
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
