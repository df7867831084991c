namespace Throttle.Game.Platform;

/// <summary>The analytics service with its dependency check, user properties and installations service.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks and where possible fixes the service's dependencies; the answer may come on another thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> done);

    void SetUserId(string userId);

    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>An event with its parameters as texts, in order; null for a bare event.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters);

    void SetUserProperty(string name, string value);

    /// <summary>Asks the installations service for its token without a forced refresh; the answer may come on another thread.</summary>
    void RequestInstallationToken(Action<string> done);
}
