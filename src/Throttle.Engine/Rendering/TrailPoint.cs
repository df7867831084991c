using System.Numerics;

namespace Throttle.Engine.Rendering;

/// <summary>A recorded world position of a trail and the game time it was laid down.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);
