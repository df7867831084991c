/*
 * Carries start-up settings and report callbacks in plain mutable fields, with defaults that hold
 * until a caller overwrites them.
 */
namespace Throttle.Game.Platform;

/// <summary>How the attribution SDK is started.</summary>
public sealed class AttributionConfig
{
    public string appToken = "";
    public string environment = "production";
    public bool allowSuppressLogLevel = true;
    public bool preinstallTrackingEnabled = true;
    public string logLevel = "info";
    /// <summary>
    /// Null until assigned, like the two callbacks below, so an invoker has to allow for null.
    /// </summary>
    public Action<AttributionSession>? onSessionSuccess;
    public Action<AttributionSession>? onSessionFailure;
    public Action<AttributionDetails>? onAttributionChanged;
}
