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
            AnalyticsLogFile.WriteValue(json, Math.Round(clock.TimeAsDouble, 4));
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
                    AnalyticsLogFile.WriteValue(json, value);
                    json.WriteEndArray();
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        writer.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        Count++;
    }

    public void Dispose()
    {
        if (EventTap.Listener == Write)
        {
            EventTap.Listener = null;
        }

        writer.Dispose();
    }
}
