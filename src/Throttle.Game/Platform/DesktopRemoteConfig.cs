/*
 * Serves configuration texts in two steps, so that a fetch alone changes no answer. Fetch only
 * replaces the fetched dictionary, and Activate then makes that dictionary the active one, which
 * GetValue asks before the defaults. Both finish through the service queue and call done last,
 * when their results are already in place. Settings must be given before a fetch, which reads the
 * time-out as it starts.
 */
using Throttle.Engine.Diagnostics;
using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop first configuration layer: a fetch reads <c>remote-config.json</c> of the data directory and
/// ends as <see cref="ServiceSwitches"/> say, after their delay, on a worker thread; a fetch slower than the
/// time-out ends as a failure when the time-out runs out, and one switched to "Never" never ends.
/// Calls go to the event log as "analytics".
/// </summary>
public sealed class DesktopRemoteConfig(ServiceSwitches switches, ServiceQueue queue, string? dataDirectory, Logger log) : IRemoteConfigService
{
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private readonly List<string> keys = new();
    private Dictionary<string, string> fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    /// <summary>
    /// Zero, the initial value, or less means no time-out.
    /// </summary>
    private long fetchTimeoutMilliseconds;

    public FetchStatus LastFetchStatus { get; private set; } = FetchStatus.Failure;

    /// <summary>
    /// Holds each key once, in the order first seen; keys are never removed, even when a later
    /// activation lacks them.
    /// </summary>
    public IReadOnlyList<string> Keys => keys;

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        EventTap.Report(EventTap.Analytics, "remote_config_set_defaults", [new("keys", values.Count)]);
        foreach (var (key, value) in values)
        {
            defaults[key] = value;
            AddKey(key);
        }
    }

    public void SetSettings(long fetchTimeoutMilliseconds, long minimumFetchIntervalMilliseconds)
    {
        this.fetchTimeoutMilliseconds = fetchTimeoutMilliseconds;
        EventTap.Report(EventTap.Analytics, "remote_config_set_settings",
            [new("fetch_timeout_ms", fetchTimeoutMilliseconds), new("minimum_fetch_interval_ms", minimumFetchIntervalMilliseconds)]);
    }

    public void Fetch(TimeSpan cacheExpiry, Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        EventTap.Report(EventTap.Analytics, "remote_config_fetch", [new("cache_expiry_hours", cacheExpiry.TotalHours)]);
        // Neither done nor LastFetchStatus is touched here, so a caller cannot count on done alone
        // to go on.
        if (switches.fetchStatus == "Never")
        {
            return;
        }

        // A name that is no FetchStatus throws here, on the caller's thread, before anything is
        // queued.
        var status = Enum.Parse<FetchStatus>(switches.fetchStatus);
        var delay = switches.fetchDelaySeconds;
        var timeout = fetchTimeoutMilliseconds / 1000.0;
        // With a time-out of 5000 ms, a delay of 8 s becomes a failure after 5 s; a delay of
        // exactly 5 s keeps its status.
        if (fetchTimeoutMilliseconds > 0 && delay > timeout)
        {
            (status, delay) = (FetchStatus.Failure, timeout);
        }

        queue.After(delay, () =>
        {
            // After any other status the values of the last successful fetch stay, and Activate
            // can still use them.
            if (status == FetchStatus.Success)
            {
                fetched = ConfigurationFile.Read(dataDirectory, ConfigurationFile.RemoteConfigFileName, log);
            }

            LastFetchStatus = status;
            EventTap.Report(EventTap.Analytics, "remote_config_fetched", [new("status", status.ToString()), new("values", status == FetchStatus.Success ? fetched.Count : 0)]);
            done();
        });
    }

    public void Activate(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        EventTap.Report(EventTap.Analytics, "remote_config_activate", null);
        queue.After(0, () =>
        {
            // Before any successful fetch this is empty, so GetValue falls back to the defaults.
            active = fetched;
            foreach (var key in active.Keys)
            {
                AddKey(key);
            }

            done();
        });
    }

    public string? GetValue(string key) =>
        active.TryGetValue(key, out var value) ? value : defaults.TryGetValue(key, out var fallback) ? fallback : null;

    private void AddKey(string key)
    {
        if (!keys.Contains(key))
        {
            keys.Add(key);
        }
    }
}
