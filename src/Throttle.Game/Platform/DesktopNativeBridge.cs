using Throttle.Engine.Storage;
using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop Java-call bridge: each call goes to the event log as "native" with its method and arguments
/// (the activity shown as "activity"). The TCF string and the GDPR flag are read where the desktop consent form
/// stores them, the standard IAB keys of <paramref name="preferences"/>; with none stored (or no store) it answers
/// as a device with no consent would: an empty TCF string and GDPR not applying. The method named by the switches
/// throws, as a Java exception would.
/// </summary>
public sealed class DesktopNativeBridge(ServiceSwitches switches, PreferencesStore? preferences = null) : INativeBridge
{
    private static readonly object Activity = new DesktopActivity();

    public object CurrentActivity => Activity;

    public object? CallStatic(string className, string method, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(arguments);
        var recorded = new KeyValuePair<string, object?>[arguments.Length + 1];
        recorded[0] = new("class", className);
        for (var i = 0; i < arguments.Length; i++)
        {
            recorded[i + 1] = new("arg" + i, ReferenceEquals(arguments[i], Activity) ? "activity" : arguments[i]);
        }

        EventTap.Report(EventTap.Native, method, recorded);
        if (string.Equals(switches.throwingBridgeCall, method, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"java.lang.RuntimeException in {className}.{method}");
        }

        return method switch
        {
            "getTCFv2String" => preferences?.GetString(DesktopConsentSdk.TcStringKey) ?? "",
            "getGdprApplies" => preferences?.GetInt(DesktopConsentSdk.GdprAppliesKey) ?? 0,
            _ => null,
        };
    }

    private sealed class DesktopActivity
    {
        public override string ToString() => "activity";
    }
}
