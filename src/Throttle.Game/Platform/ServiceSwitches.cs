using System.Text.Json;
using Throttle.Engine.Diagnostics;

namespace Throttle.Game.Platform;

/// <summary>
/// How the desktop stand-ins of the outside services answer, read from <c>services.json</c> in the data
/// directory or set by a test. With no file every service is healthy and answers at once. The account keys
/// are settings too; they are passed to the stand-ins and never written anywhere.
/// </summary>
public sealed class ServiceSwitches
{
    public const string FileName = "services.json";

    /// <summary>"Available", another <see cref="Platform.DependencyStatus"/> name, or "Throws" for a check that cannot be asked.</summary>
    public string dependencyStatus = nameof(DependencyStatus.Available);

    /// <summary>Real seconds before the dependency check answers; negative: it never answers.</summary>
    public double analyticsReadySeconds;

    /// <summary>"Success", "Failure", "Pending", or "Never" for a fetch that never completes.</summary>
    public string fetchStatus = nameof(FetchStatus.Success);

    public double fetchDelaySeconds;

    /// <summary>
    /// What the product-analytics SDK reports about its configuration: "Received" (nothing to apply), "Changed"
    /// (the experiments apply), "ChangedWithError", or "Never".
    /// </summary>
    public string secondLayer = "Changed";

    public double secondLayerDelaySeconds;

    public double attributionStartDelaySeconds;

    /// <summary>The app-tracking authorisation status before any prompt: 0 not determined, 1 restricted, 2 denied, 3 authorised.</summary>
    public int trackingStatus;

    /// <summary>"Android" or "iPhone".</summary>
    public string platform = "Android";

    /// <summary>The Java method of the native helper class that throws when called; none when empty.</summary>
    public string throwingBridgeCall = "";

    /// <summary>Application key of the product-analytics SDK (account setting).</summary>
    public string productAnalyticsAppKey = "";

    /// <summary>App token of the attribution SDK (account setting).</summary>
    public string attributionAppToken = "";

    public bool IsIPhone => string.Equals(platform, "iPhone", StringComparison.Ordinal);

    /// <summary>
    /// The switches of <paramref name="directory"/>'s <c>services.json</c>; without a directory or a file, the
    /// healthy defaults. A file that cannot be read or holds a bad value is reported in one line, and the
    /// defaults are used.
    /// </summary>
    public static ServiceSwitches Load(string? directory, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (directory == null)
        {
            return new ServiceSwitches();
        }

        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            return new ServiceSwitches();
        }

        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            log.Error($"Bad service switches in {path}: {e.Message}; every service stays healthy");
            return new ServiceSwitches();
        }
    }

    /// <summary>Reads the switches from JSON text; throws <see cref="FormatException"/> or <see cref="JsonException"/> on a bad one.</summary>
    public static ServiceSwitches Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file must hold one JSON object");
        }

        var switches = new ServiceSwitches();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case nameof(dependencyStatus):
                    switches.dependencyStatus = OneOf(member, [.. Enum.GetNames<DependencyStatus>(), "Throws"]);
                    break;
                case nameof(analyticsReadySeconds):
                    switches.analyticsReadySeconds = SecondsOrNever(member);
                    break;
                case nameof(fetchStatus):
                    switches.fetchStatus = OneOf(member, ["Success", "Failure", "Pending", "Never"]);
                    break;
                case nameof(fetchDelaySeconds):
                    switches.fetchDelaySeconds = Seconds(member);
                    break;
                case nameof(secondLayer):
                    switches.secondLayer = OneOf(member, ["Received", "Changed", "ChangedWithError", "Never"]);
                    break;
                case nameof(secondLayerDelaySeconds):
                    switches.secondLayerDelaySeconds = Seconds(member);
                    break;
                case nameof(attributionStartDelaySeconds):
                    switches.attributionStartDelaySeconds = Seconds(member);
                    break;
                case nameof(trackingStatus):
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var status) || status is < 0 or > 3)
                    {
                        throw new FormatException($"\"{member.Name}\" must be 0, 1, 2 or 3");
                    }

                    switches.trackingStatus = status;
                    break;
                case nameof(platform):
                    switches.platform = OneOf(member, ["Android", "iPhone"]);
                    break;
                case nameof(throwingBridgeCall):
                    switches.throwingBridgeCall = Text(member);
                    break;
                case nameof(productAnalyticsAppKey):
                    switches.productAnalyticsAppKey = Text(member);
                    break;
                case nameof(attributionAppToken):
                    switches.attributionAppToken = Text(member);
                    break;
                default:
                    throw new FormatException($"unknown switch \"{member.Name}\"");
            }
        }

        return switches;
    }

    private static string Text(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw new FormatException($"\"{member.Name}\" must be a text");

    private static string OneOf(JsonProperty member, string[] allowed)
    {
        var text = Text(member);
        return Array.IndexOf(allowed, text) >= 0 ? text : throw new FormatException($"\"{member.Name}\" must be one of {string.Join(", ", allowed)}, not \"{text}\"");
    }

    private static double Seconds(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.GetDouble() is >= 0 and var seconds && double.IsFinite(seconds)
            ? seconds
            : throw new FormatException($"\"{member.Name}\" must be a number of seconds, 0 or more");

    private static double SecondsOrNever(JsonProperty member) =>
        member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() == "never" ? -1 : Seconds(member);
}
