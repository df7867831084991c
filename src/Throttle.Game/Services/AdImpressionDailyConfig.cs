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

    /// <summary>Converts the raw record; a condition whose number does not parse is reported and left out.</summary>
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
            config.adUnitConfigs.Add(new AdImpressionDailyAdUnitConfig { adUnitName = unit, comparisionMethod = method, value = value });
        }

        return config;
    }
}
