using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Fill origins of <see cref="FillMethod.Horizontal"/>.</summary>
public enum OriginHorizontal
{
    Left,
    Right,
}

/// <summary>Fill origins of <see cref="FillMethod.Vertical"/>.</summary>
public enum OriginVertical
{
    Bottom,
    Top,
}

/// <summary>Fill origins (the corner the wedge turns about) of <see cref="FillMethod.Radial90"/>.</summary>
public enum Origin90
{
    BottomLeft,
    TopLeft,
    TopRight,
    BottomRight,
}

/// <summary>Fill origins (the edge whose middle the wedge turns about) of <see cref="FillMethod.Radial180"/>.</summary>
public enum Origin180
{
    Bottom,
    Left,
    Top,
    Right,
}

/// <summary>Fill origins (where the sweep starts around the centre) of <see cref="FillMethod.Radial360"/>.</summary>
public enum Origin360
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>
/// A picture (or a plain colour when there is none) stretched over the element's rectangle, optionally
/// keeping the picture's aspect, and optionally filled only in part: a bar or a pie wedge.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Most points <see cref="GetFillShape"/> writes.</summary>
    public const int MaxFillPoints = 7;

    private float fillAmount = 1f;

    public Picture? Sprite { get; set; }

    public bool PreserveAspect { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where the fill starts; read as the origin enum of the fill method (<see cref="OriginHorizontal"/> and so on).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Visible share of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Scalar.Clamp01(value);
    }

    /// <summary>Radial fills sweep clockwise on screen when set, else counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>
    /// The part of a rectangle the picture covers: all of it, or with <see cref="PreserveAspect"/> the largest
    /// centred part of the picture's aspect.
    /// </summary>
    public Rect FitRect(Rect rect)
    {
        if (!PreserveAspect || Sprite == null || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        var aspect = Sprite.Region.Width / (float)Sprite.Region.Height;
        var width = rect.Width;
        var height = width / aspect;
        if (height > rect.Height)
        {
            height = rect.Height;
            width = height * aspect;
        }

        return new Rect(rect.X + (rect.Width - width) * 0.5f, rect.Y + (rect.Height - height) * 0.5f, width, height);
    }

    /// <summary>
    /// The visible part of the image as a polygon in unit coordinates of its rectangle (0..1, y up). The
    /// polygon is a fan around its first point, so drawing triangles (p0, pi, pi+1) covers it. Returns the
    /// number of points (0 when nothing shows); <paramref name="points"/> needs <see cref="MaxFillPoints"/> room.
    /// </summary>
    public int GetFillShape(Span<Vector2> points) =>
        ComputeFillShape(Type, FillMethod, FillOrigin, fillAmount, FillClockwise, points);

    public static int ComputeFillShape(ImageType type, FillMethod method, int origin, float amount, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < MaxFillPoints)
        {
            throw new ArgumentException($"The fill shape needs room for {MaxFillPoints} points.", nameof(points));
        }

        if (type == ImageType.Simple || amount >= 1f && method is FillMethod.Horizontal or FillMethod.Vertical)
        {
            return WriteRect(points, 0f, 0f, 1f, 1f);
        }

        amount = Scalar.Clamp01(amount);
        if (amount <= 0f)
        {
            return 0;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
                return origin == (int)OriginHorizontal.Right
                    ? WriteRect(points, 1f - amount, 0f, 1f, 1f)
                    : WriteRect(points, 0f, 0f, amount, 1f);
            case FillMethod.Vertical:
                return origin == (int)OriginVertical.Top
                    ? WriteRect(points, 0f, 1f - amount, 1f, 1f)
                    : WriteRect(points, 0f, 0f, 1f, amount);
            case FillMethod.Radial90:
                {
                    var (center, bisector) = ((Origin90)(origin & 3)) switch
                    {
                        Origin90.BottomLeft => (new Vector2(0f, 0f), 45f),
                        Origin90.TopLeft => (new Vector2(0f, 1f), 315f),
                        Origin90.TopRight => (new Vector2(1f, 1f), 225f),
                        _ => (new Vector2(1f, 0f), 135f),
                    };
                    return clockwise
                        ? Fan(points, center, bisector + 45f, -90f * amount)
                        : Fan(points, center, bisector - 45f, 90f * amount);
                }

            case FillMethod.Radial180:
                {
                    var (center, inward) = ((Origin180)(origin & 3)) switch
                    {
                        Origin180.Bottom => (new Vector2(0.5f, 0f), 90f),
                        Origin180.Left => (new Vector2(0f, 0.5f), 0f),
                        Origin180.Top => (new Vector2(0.5f, 1f), 270f),
                        _ => (new Vector2(1f, 0.5f), 180f),
                    };
                    return clockwise
                        ? Fan(points, center, inward + 90f, -180f * amount)
                        : Fan(points, center, inward - 90f, 180f * amount);
                }

            default:
                {
                    var start = ((Origin360)(origin & 3)) switch
                    {
                        Origin360.Bottom => 270f,
                        Origin360.Right => 0f,
                        Origin360.Top => 90f,
                        _ => 180f,
                    };
                    return Fan(points, new Vector2(0.5f, 0.5f), start, clockwise ? -360f * amount : 360f * amount);
                }
        }
    }

    private static int WriteRect(Span<Vector2> points, float x0, float y0, float x1, float y1)
    {
        points[0] = new Vector2(x0, y0);
        points[1] = new Vector2(x1, y0);
        points[2] = new Vector2(x1, y1);
        points[3] = new Vector2(x0, y1);
        return 4;
    }

    /// <summary>The unit square cut to the wedge from <paramref name="center"/> starting at an angle (degrees, y up) and sweeping a signed angle.</summary>
    private static int Fan(Span<Vector2> points, Vector2 center, float startDegrees, float sweepDegrees)
    {
        var count = 0;
        points[count++] = center;
        points[count++] = RayToSquare(center, startDegrees);
        var direction = MathF.Sign(sweepDegrees);
        var sweep = MathF.Abs(sweepDegrees);

        // Corners strictly inside the sweep, in sweep order.
        Span<float> cornerAngles = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        var n = 0;
        ReadOnlySpan<Vector2> square = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        foreach (var corner in square)
        {
            var offset = corner - center;
            if (offset.LengthSquared() < 1e-8f)
            {
                continue;
            }

            var angle = MathF.Atan2(offset.Y, offset.X) * (180f / MathF.PI);
            var relative = Scalar.Repeat((angle - startDegrees) * direction, 360f);
            if (relative > 1e-3f && relative < sweep - 1e-3f)
            {
                var i = n++;
                while (i > 0 && cornerAngles[i - 1] > relative)
                {
                    cornerAngles[i] = cornerAngles[i - 1];
                    corners[i] = corners[i - 1];
                    i--;
                }

                cornerAngles[i] = relative;
                corners[i] = corner;
            }
        }

        for (var i = 0; i < n; i++)
        {
            points[count++] = corners[i];
        }

        // A full turn ends where it started, closing the fan.
        points[count++] = RayToSquare(center, startDegrees + sweepDegrees);

        return count;
    }

    private static Vector2 RayToSquare(Vector2 center, float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var t = float.PositiveInfinity;
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (1f - center.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, -center.X / d.X);
        }

        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (1f - center.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, -center.Y / d.Y);
        }

        var p = center + d * t;
        return new Vector2(Scalar.Clamp01(p.X), Scalar.Clamp01(p.Y));
    }
}
