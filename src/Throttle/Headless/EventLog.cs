using System.Globalization;
using System.Text;
using System.Text.Json;
using Throttle.Engine.Time;
using Throttle.Game.Services;

namespace Throttle.Headless;

/// <summary>
/// Writes every call the event sink reports (<see cref="EventTap"/>) as one JSON line:
/// <c>{"t": game seconds, "frame": n, "to": destination, "name": ..., "params": [["key", value], ...]}</c>,
/// with each value in its own JSON type; a float that happens to be whole keeps its fraction (2.0) so it
/// reads back as a float.
/// </summary>
public sealed class EventLog : IDisposable
{
    private readonly GameClock clock;
    private readonly StreamWriter writer;
    private readonly MemoryStream buffer = new();

    public EventLog(string path, GameClock clock)
    {
        this.clock = clock;
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory != null)
        {
            Directory.CreateDirectory(directory);
        }

        writer = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        EventTap.Listener = Write;
    }

    public int Count { get; private set; }

    public void Write(string destination, string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters)
    {
        buffer.SetLength(0);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WritePropertyName("t");
            WriteFloat(json, Math.Round(clock.TimeAsDouble, 4));
            json.WriteNumber("frame", clock.FrameCount);
            json.WriteString("to", destination);
            json.WriteString("name", name);
            json.WriteStartArray("params");
            if (parameters != null)
            {
                foreach (var (key, value) in parameters)
                {
                    json.WriteStartArray();
                    json.WriteStringValue(key);
                    WriteValue(json, value);
                    json.WriteEndArray();
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        writer.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        Count++;
    }

    public static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case ulong u:
                json.WriteNumberValue(u);
                break;
            case float f:
                WriteFloat(json, f);
                break;
            case double d:
                WriteFloat(json, d);
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case IEnumerable<KeyValuePair<string, int>> table:
                json.WriteStartObject();
                foreach (var (key, amount) in table)
                {
                    json.WriteNumber(key, amount);
                }

                json.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, long>> table:
                json.WriteStartObject();
                foreach (var (key, amount) in table)
                {
                    json.WriteNumber(key, amount);
                }

                json.WriteEndObject();
                break;
            default:
                json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter json, float value)
    {
        if (!float.IsFinite(value))
        {
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            return;
        }

        json.WriteRawValue(WithFraction(value.ToString("R", CultureInfo.InvariantCulture)));
    }

    private static void WriteFloat(Utf8JsonWriter json, double value)
    {
        if (!double.IsFinite(value))
        {
            json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            return;
        }

        json.WriteRawValue(WithFraction(value.ToString("R", CultureInfo.InvariantCulture)));
    }

    private static string WithFraction(string number) =>
        number.Contains('.', StringComparison.Ordinal) || number.Contains('E', StringComparison.Ordinal) ? number : number + ".0";

    public void Dispose()
    {
        if (EventTap.Listener == Write)
        {
            EventTap.Listener = null;
        }

        writer.Dispose();
    }
}
