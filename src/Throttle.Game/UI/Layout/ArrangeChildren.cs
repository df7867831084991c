using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Game.UI.Layout;

/// <summary>An authoring aid: spreads the children evenly from each range's minimum (first child) to its maximum (last child).</summary>
public sealed class ArrangeChildren : Component
{
    public Vector2 xRange;
    public Vector2 yRange;
    public Vector2 zRange;

    public void Arrange()
    {
        var n = Transform.ChildCount;

        // A single child would divide by zero: it goes to the minimum corner.
        var steps = Math.Max(1, n - 1);
        for (var i = 0; i < n; i++)
        {
            Transform.GetChild(i).LocalPosition = new Vector3(Along(xRange, i, steps), Along(yRange, i, steps), Along(zRange, i, steps));
        }
    }

    private static float Along(Vector2 range, int i, int steps) => range.X + (range.Y - range.X) / steps * i;
}
