using System.Numerics;
using Throttle.Game.Level;

namespace Throttle.Authoring;

/// <summary>A road as the game lays it: the corner-rounded centre line in world space and its half width.</summary>
public sealed record RoadLine(Road Road, IReadOnlyList<Vector3> Points, float HalfWidth)
{
    public float DistanceTo(Vector3 world) => RoadMesh.HorizontalDistance(Points, world);
}
