namespace Throttle.Game.Platform;

/// <summary>The kind of app the billboard SDK serves.</summary>
public enum BillboardPlatformMode
{
    Mobile = 0,
    Desktop = 1,
}
