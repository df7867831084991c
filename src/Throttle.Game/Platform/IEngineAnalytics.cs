namespace Throttle.Game.Platform;

/// <summary>The engine's built-in analytics service.</summary>
public interface IEngineAnalytics
{
    /// <summary>A custom event with its parameters as the game gave them; null for a bare event.</summary>
    void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters);
}
