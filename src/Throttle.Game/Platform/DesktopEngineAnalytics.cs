using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>The desktop engine analytics: each event goes to the event log as "engine", its values in their own types.</summary>
public sealed class DesktopEngineAnalytics : IEngineAnalytics
{
    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters) =>
        EventTap.Report(EventTap.Engine, name, parameters);
}
