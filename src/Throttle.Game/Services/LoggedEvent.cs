namespace Throttle.Game.Services;

/// <summary>One analytics event as the event sink delivered it: real seconds since start-up, name and parameters (null when it had none).</summary>
public sealed record LoggedEvent(double RealTime, string Name, EventParams? Parameters);
