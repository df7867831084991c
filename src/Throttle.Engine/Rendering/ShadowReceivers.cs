using Transform = Throttle.Engine.Core.Transform;

namespace Throttle.Engine.Rendering;

/// <summary>
/// The surfaces ground shadows may fall on, filed in square ground cells so each caster looks only at the
/// receivers over its own cell: building and asking both take time in proportion to the number of objects.
/// Receivers too large to file cell by cell (the ground, long roads) are kept aside and asked every time;
/// there are few of them.
/// </summary>
public sealed class ShadowReceivers
{
    /// <summary>Side of a cell in metres.</summary>
    public const float CellSize = 8f;

    /// <summary>A receiver that covers more cells than this goes to the list asked for every caster.</summary>
    public const int MaxCellsPerReceiver = 16;

    private readonly List<Receiver> receivers = new();
    private readonly List<int> large = new();
    private readonly Dictionary<(int X, int Z), List<int>> cells = new();
    private readonly Stack<List<int>> spare = new();

    public int Count => receivers.Count;

    public void Clear()
    {
        receivers.Clear();
        large.Clear();
        foreach (var list in cells.Values)
        {
            list.Clear();
            spare.Push(list);
        }

        cells.Clear();
    }

    public void Add(Bounds bounds, Transform root)
    {
        var index = receivers.Count;
        receivers.Add(new Receiver(bounds, root));
        var min = bounds.Min;
        var max = bounds.Max;
        var x0 = Cell(min.X);
        var x1 = Cell(max.X);
        var z0 = Cell(min.Z);
        var z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerReceiver)
        {
            large.Add(index);
            return;
        }

        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue((x, z), out var list))
                {
                    list = spare.Count > 0 ? spare.Pop() : new List<int>();
                    cells[(x, z)] = list;
                }

                list.Add(index);
            }
        }
    }

    /// <summary>
    /// The highest receiver top under the caster's centre and below its base, among receivers of other roots
    /// (the caster itself and its own parts never count as its ground).
    /// </summary>
    public bool TryFindGround(Transform casterRoot, Bounds casterBounds, out float groundY)
    {
        groundY = float.NegativeInfinity;
        var center = casterBounds.Center;
        var limit = casterBounds.Min.Y + 0.05f;
        for (var i = 0; i < large.Count; i++)
        {
            Consider(large[i], center.X, center.Z, limit, casterRoot, ref groundY);
        }

        if (cells.TryGetValue((Cell(center.X), Cell(center.Z)), out var list))
        {
            for (var i = 0; i < list.Count; i++)
            {
                Consider(list[i], center.X, center.Z, limit, casterRoot, ref groundY);
            }
        }

        return !float.IsNegativeInfinity(groundY);
    }

    private void Consider(int index, float x, float z, float limit, Transform casterRoot, ref float groundY)
    {
        var (b, root) = receivers[index];
        var min = b.Min;
        var max = b.Max;
        if (x < min.X || x > max.X || z < min.Z || z > max.Z)
        {
            return;
        }

        var top = max.Y;
        if (top <= limit && top > groundY && root != casterRoot)
        {
            groundY = top;
        }
    }

    private static int Cell(float coordinate) => (int)Math.Clamp(MathF.Floor(coordinate / CellSize), -1e9f, 1e9f);

    private readonly record struct Receiver(Bounds Bounds, Transform Root);
}
