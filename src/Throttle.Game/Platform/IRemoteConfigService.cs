namespace Throttle.Game.Platform;

/// <summary>The first configuration layer: defaults, fetch, activation and the active values.</summary>
public interface IRemoteConfigService
{
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    void SetSettings(long fetchTimeoutMilliseconds, long minimumFetchIntervalMilliseconds);

    /// <summary>Fetches values newer than <paramref name="cacheExpiry"/>; <paramref name="done"/> may come on another thread.</summary>
    void Fetch(TimeSpan cacheExpiry, Action done);

    FetchStatus LastFetchStatus { get; }

    /// <summary>Makes the fetched values active; <paramref name="done"/> may come on another thread.</summary>
    void Activate(Action done);

    /// <summary>The active value of <paramref name="key"/>, else its default; null when the service knows neither.</summary>
    string? GetValue(string key);

    /// <summary>Every key the service knows: its defaults and the keys of the active values.</summary>
    IReadOnlyList<string> Keys { get; }
}
