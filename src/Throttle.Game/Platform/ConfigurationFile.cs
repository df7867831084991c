using System.Text.Json;
using Throttle.Engine.Diagnostics;

namespace Throttle.Game.Platform;

/// <summary>
/// A desktop configuration layer's file: one JSON object of key to text. A value that is not a text is taken as
/// its JSON text, so a record can be written as JSON. No file is no values; a bad file is reported in one line
/// naming it, and yields no values, so the defaults stay in force.
/// </summary>
public static class ConfigurationFile
{
    public const string RemoteConfigFileName = "remote-config.json";

    public const string ExperimentsFileName = "experiments.json";

    public static Dictionary<string, string> Read(string? directory, string fileName, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (directory == null)
        {
            return values;
        }

        var path = Path.Combine(directory, fileName);
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file must hold one JSON object of key to text");
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                values[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
            }

            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            log.Error($"Bad configuration file {path}: {e.Message}; its values are not used");
            values.Clear();
            return values;
        }
    }
}
