using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop analytics service: every call goes to the event log as "analytics". The dependency check answers
/// as <see cref="ServiceSwitches"/> say, after their delay, on a worker thread. Identifiers are recorded as
/// passed, never by value.
/// </summary>
public sealed class DesktopAnalyticsService(ServiceSwitches switches, ServiceQueue queue) : IAnalyticsService
{
    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        EventTap.Report(EventTap.Analytics, "check_dependencies", null);
        if (switches.dependencyStatus == "Throws")
        {
            throw new InvalidOperationException("the dependency check is not available on this device");
        }

        var status = Enum.Parse<DependencyStatus>(switches.dependencyStatus);
        queue.After(switches.analyticsReadySeconds, () =>
        {
            EventTap.Report(EventTap.Analytics, "dependencies_checked", [new("status", status.ToString())]);
            done(status);
        });
    }

    public void SetUserId(string userId) =>
        EventTap.Report(EventTap.Analytics, "set_user_id", [new("user_id", EventTap.SetOrMissing(userId))]);

    public void SetAnalyticsCollectionEnabled(bool enabled) =>
        EventTap.Report(EventTap.Analytics, "set_collection_enabled", [new("enabled", enabled)]);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters) =>
        EventTap.Report(EventTap.Analytics, name, parameters);

    public void SetUserProperty(string name, string value) =>
        EventTap.Report(EventTap.Analytics, "set_user_property", [new("name", name), new("value", value)]);

    public void RequestInstallationToken(Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        EventTap.Report(EventTap.Analytics, "get_installation_token", [new("force_refresh", false)]);
        queue.After(0, () => done("desktop-installation"));
    }
}
