using System.Text.Json;

namespace Throttle.Game.Services;

/// <summary>One attribution routing rule: when the named analytics event is logged and every condition holds, the token is tracked.</summary>
public sealed class AppsflyerEventConfig
{
    public string? eventName;

    /// <summary>Carried in the record; nothing uses it.</summary>
    public string? appsflyerEventName;

    public string? adjustEventToken;

    public List<AppsflyerEventParamConfig>? paramArray = new();

    /// <summary>
    /// The routing table in <paramref name="json"/>: a JSON array of rules. Anything but an array (the default "{}",
    /// null) is an empty table. Throws <see cref="JsonException"/> when the text is not JSON or a rule is malformed.
    /// </summary>
    public static List<AppsflyerEventConfig> ParseTable(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            return new List<AppsflyerEventConfig>();
        }

        var table = document.RootElement.Deserialize<List<AppsflyerEventConfig?>>(ConfigJson.Options) ?? new List<AppsflyerEventConfig?>();
        var rules = new List<AppsflyerEventConfig>(table.Count);
        foreach (var rule in table)
        {
            if (rule != null)
            {
                rules.Add(rule);
            }
        }

        return rules;
    }
}
