using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// A ribbon through the world positions its transform passed over game time. The points live in
/// the world, not on the object: when the trail stops emitting or is detached from what carried
/// it, the ribbon stays where it was laid until its points are older than <see cref="Lifetime"/>
/// (never, for <see cref="Forever"/>). The drawing backend reads <see cref="GetPoint"/>.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>A <see cref="Lifetime"/> that keeps every point: skid marks that stay on the road.</summary>
    public const float Forever = float.PositiveInfinity;

    internal int RegistryIndex = -1;

    private TrailPoint[] points = new TrailPoint[64];
    private int start;
    private int count;
    private bool pausedSinceLastPoint;

    /// <summary>Seconds of game time a point lasts.</summary>
    public float Lifetime { get; set; } = 1f;

    public float Width { get; set; } = 0.5f;

    /// <summary>Width at the oldest end as a fraction of <see cref="Width"/>.</summary>
    public float EndWidthMultiplier { get; set; } = 1f;

    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Colour at the oldest end; null keeps <see cref="Color"/> all along.</summary>
    public ColorF? EndColor { get; set; }

    public Picture? Texture { get; set; }

    public TrailAlignment Alignment { get; set; } = TrailAlignment.View;

    /// <summary>While false no new points are laid; the old ones stay and age.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>A new point is laid once the transform moved this far from the last one, in metres.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>The oldest points are dropped beyond this many (bounds the memory of a trail kept forever).</summary>
    public int MaxPoints { get; set; } = 4096;

    public int PointCount => count;

    /// <summary>The i-th point, oldest first.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail has {count} points.");
        }

        return points[(start + index) % points.Length];
    }

    /// <summary>Width and colour at a point, by its age as a fraction of <see cref="Lifetime"/>.</summary>
    public (float Width, ColorF Color) StyleAt(double now, TrailPoint point)
    {
        var t = float.IsInfinity(Lifetime) || Lifetime <= 0f ? 0f : Scalar.Clamp01((float)((now - point.Time) / Lifetime));
        var color = EndColor is { } end ? ColorF.Lerp(Color, end, t) : Color;
        return (Width * Scalar.Lerp(1f, EndWidthMultiplier, t), color);
    }

    public void Clear()
    {
        start = 0;
        count = 0;
        pausedSinceLastPoint = false;
    }

    /// <summary>Lays a point where the transform is now (if far enough from the last) and drops expired ones.</summary>
    public void Record(double now)
    {
        DropOlderThan(now);
        if (!Emitting || !IsActiveAndEnabled)
        {
            // The next point starts a new ribbon: a skid mark must not bridge the gap where the tyres gripped.
            pausedSinceLastPoint = count > 0;
            return;
        }

        var position = Transform.Position;
        if (count > 0 && !pausedSinceLastPoint &&
            Vector3.DistanceSquared(GetPoint(count - 1).Position, position) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }

        Append(new TrailPoint(position, now, pausedSinceLastPoint));
        pausedSinceLastPoint = false;
    }

    private void DropOlderThan(double now)
    {
        if (float.IsInfinity(Lifetime))
        {
            return;
        }

        while (count > 0 && now - points[start].Time > Lifetime)
        {
            start = (start + 1) % points.Length;
            count--;
        }
    }

    private void Append(TrailPoint point)
    {
        var cap = Math.Max(2, MaxPoints);
        while (count >= cap)
        {
            start = (start + 1) % points.Length;
            count--;
        }

        if (count == points.Length)
        {
            var grown = new TrailPoint[Math.Min(points.Length * 2, Math.Max(cap, points.Length + 1))];
            for (var i = 0; i < count; i++)
            {
                grown[i] = points[(start + i) % points.Length];
            }

            points = grown;
            start = 0;
        }

        points[(start + count) % points.Length] = point;
        count++;
    }

    protected internal override void OnEnable() => RenderingSystem.Of(Runtime).Register(this);

    protected internal override void OnDisable() => RenderingSystem.Of(Runtime).Unregister(this);
}
