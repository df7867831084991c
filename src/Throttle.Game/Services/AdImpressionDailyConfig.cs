using System.Globalization;
using Throttle.Engine.Diagnostics;

namespace Throttle.Game.Services;

/// <summary>The daily ad-impression milestone rule, converted from its JSON form.</summary>
public sealed class AdImpressionDailyConfig
{
    public string? appsflyerEventName;
    public string? adjustEventToken;
    public string? Condition;
    public List<AdImpressionDailyAdUnitConfig> adUnitConfigs = new();

    /// <summary>
    /// Converts the raw record, member by member in order. A condition is an operator ("&lt;", "&lt;=", "=", "&gt;=", "&gt;")
    /// directly followed by a whole number; one with another operator, or whose number does not parse (no digits,
    /// trailing text, too large), is reported and left out, and the other members still count.
    /// </summary>
    public static AdImpressionDailyConfig From(AdImpressionDailyConfigRaw raw, Logger log)
    {
        ArgumentNullException.ThrowIfNull(raw);
        ArgumentNullException.ThrowIfNull(log);
        var config = new AdImpressionDailyConfig { appsflyerEventName = raw.appsflyerEventName, adjustEventToken = raw.adjustEventToken, Condition = raw.Condition };
        if (raw.AdUnitName == null)
        {
            return config;
        }

        foreach (var (unit, condition) in raw.AdUnitName)
        {
            var text = condition ?? "";
            var split = 0;
            while (split < text.Length && !char.IsNumber(text[split]))
            {
                split++;
            }

            var number = text[split..];
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                log.Error($"AdImpressionDailyConfig: the condition \"{text}\" of \"{unit}\" has no whole number; the unit is left out");
                continue;
            }

            var method = text[..split] switch
            {
                "<" => ComparisionMethod.LessThan,
                "<=" => ComparisionMethod.LessOrEqual,
                "=" => ComparisionMethod.Equal,
                ">=" => ComparisionMethod.GreaterOrEqual,
                ">" => ComparisionMethod.Greater,
                _ => ComparisionMethod.None,
            };
            if (method == ComparisionMethod.None)
            {
                log.Error($"AdImpressionDailyConfig: the condition \"{text}\" of \"{unit}\" has no known operator; the unit is left out");
                continue;
            }

            config.adUnitConfigs.Add(new AdImpressionDailyAdUnitConfig { adUnitName = unit, comparisionMethod = method, value = value });
        }

        return config;
    }
}
