using Throttle.Engine.Core;

namespace Throttle.Game.Actors.Traffic;

/// <summary>A traffic car driving its route; the level controller destroys every one of them on a reset.</summary>
public sealed class ObstacleCar : Component
{
    public bool stopRun;
}
