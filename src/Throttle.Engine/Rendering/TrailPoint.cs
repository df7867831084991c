using System.Numerics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// A point a trail laid, in world space, at a game time. <see cref="StartsSegment"/> marks the
/// first point laid after the trail stopped emitting: no ribbon joins it to the point before.
/// </summary>
public readonly record struct TrailPoint(Vector3 Position, double Time, bool StartsSegment = false);
