namespace Throttle.Game.Platform;

/// <summary>How much the billboard SDK writes to the log.</summary>
public enum BillboardLogLevel
{
    None = 0,
    Error = 1,
    Warning = 2,
    Verbose = 3,
}
