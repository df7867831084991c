using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Garage;

/// <summary>
/// Sizes a scroll view's content to its active cells, a fixed step apart in one row: a tab with fewer items
/// than cells hides the rest, and the view then scrolls over the shown ones alone.
/// </summary>
public sealed class GridContentFit : Component
{
    /// <summary>The distance from one cell to the next, in canvas units.</summary>
    public float step = 256f;

    protected override void OnLateUpdate()
    {
        var transform = Transform;
        var active = 0;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).Owner.ActiveSelf)
            {
                active++;
            }
        }

        var rect = RectTransform.Of(Owner);
        var width = active * step;
        if (rect.SizeDelta.X != width)
        {
            rect.SizeDelta = new System.Numerics.Vector2(width, rect.SizeDelta.Y);
        }
    }
}
