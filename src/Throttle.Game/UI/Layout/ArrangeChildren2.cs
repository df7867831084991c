using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Game.UI.Layout;

/// <summary>
/// An authoring aid: lays the children on a grid of <see cref="column"/> columns in the x-z plane (y = 0), filling
/// rows first. Columns span xRange, and the rows (children / columns of them, counted as a fraction) yRange.
/// </summary>
public sealed class ArrangeChildren2 : Component
{
    public Vector2 xRange;
    public Vector2 yRange;
    public int column = 1;

    public void Arrange()
    {
        if (column <= 0)
        {
            Log.Warning("ArrangeChildren2 on '" + Owner.Name + "' needs at least one column; nothing moved");
            return;
        }

        var n = Transform.ChildCount;
        var rows = n / (float)column;
        for (var i = 0; i < n; i++)
        {
            var x = xRange.X + (xRange.Y - xRange.X) / column * (i % column);
            var z = yRange.X + (yRange.Y - yRange.X) / rows * (i / column);
            Transform.GetChild(i).LocalPosition = new Vector3(x, 0f, z);
        }
    }
}
