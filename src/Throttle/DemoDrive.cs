using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle;

/// <summary>Drives a demo car forward along the road and brings it back behind the camera at the end.</summary>
public sealed class DemoDrive : Component
{
    public const float RoadEnd = 160f;
    public const float RoadStart = -10f;

    /// <summary>Metres per second along +Z.</summary>
    public float Speed { get; set; } = 8f;

    protected override void OnUpdate()
    {
        var position = Transform.Position + new Vector3(0f, 0f, Speed * Time.DeltaTime);
        if (position.Z > RoadEnd)
        {
            position.Z = RoadStart;
            // The jump back is no drive: the skid marks must not stretch across the whole road.
            GetComponentInChildren<Throttle.Engine.Rendering.TrailRenderer>()?.Clear();
        }

        Transform.Position = position;
    }
}
