using System.Collections;

namespace Throttle.Game.Services;

/// <summary>
/// The parameters of one analytics event: string keys with bool, int, long, ulong, float, double or string
/// values, kept in the order they were added. That order is the order the analytics services receive.
/// Adding a key a second time replaces its value and keeps its first position, so a slip in a caller
/// never throws in the middle of a game.
/// </summary>
public sealed class EventParams : IReadOnlyList<KeyValuePair<string, object?>>
{
    private readonly List<KeyValuePair<string, object?>> entries = new();

    public int Count => entries.Count;

    public KeyValuePair<string, object?> this[int index] => entries[index];

    public EventParams Add(string key, bool value) => Set(key, value);

    public EventParams Add(string key, int value) => Set(key, value);

    public EventParams Add(string key, long value) => Set(key, value);

    public EventParams Add(string key, ulong value) => Set(key, value);

    public EventParams Add(string key, float value) => Set(key, value);

    public EventParams Add(string key, double value) => Set(key, value);

    /// <summary>A missing (null) text is kept, and reported and left out when the event is sent.</summary>
    public EventParams Add(string key, string? value) => Set(key, value);

    public bool TryGetValue(string key, out object? value)
    {
        var index = IndexOf(key);
        value = index >= 0 ? entries[index].Value : null;
        return index >= 0;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A copy, so a caller that reuses its parameters cannot change an event already recorded.</summary>
    public EventParams Clone()
    {
        var copy = new EventParams();
        copy.entries.AddRange(entries);
        return copy;
    }

    /// <summary>Adds a value already known to be one of the accepted types.</summary>
    internal EventParams AddEntry(string key, object? value) => Set(key, value);

    private EventParams Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var index = IndexOf(key);
        if (index >= 0)
        {
            entries[index] = new KeyValuePair<string, object?>(key, value);
        }
        else
        {
            entries.Add(new KeyValuePair<string, object?>(key, value));
        }

        return this;
    }

    private int IndexOf(string key)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
