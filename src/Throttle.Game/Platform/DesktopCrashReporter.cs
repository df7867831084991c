using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>The desktop crash reporter: each custom key goes to the event log as "analytics" "crash_custom_key".</summary>
public sealed class DesktopCrashReporter : ICrashReporter
{
    public void SetCustomKey(string key, string value) =>
        EventTap.Report(EventTap.Analytics, "crash_custom_key", [new("key", key), new("value", value)]);
}
