using System.Numerics;

namespace Throttle.Engine.UI;

/// <summary>
/// An axis-aligned rectangle. In a rect transform's local space y grows upwards; in screen space
/// (window pixels) y grows downwards from the top-left corner. The type itself does not care.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Both edges count as inside, so a point on the border of two neighbours hits both.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>True when the areas share some interior; rectangles that only touch do not overlap.</summary>
    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The common part of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.X, b.X);
        var yMin = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return xMax <= xMin || yMax <= yMin ? new Rect(xMin, yMin, 0f, 0f) : new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }
}
