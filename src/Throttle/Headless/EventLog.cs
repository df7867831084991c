using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Time;
using Throttle.Game.Services;

namespace Throttle.Headless;

/// <summary>
/// Writes every call the event sink reports (<see cref="EventTap"/>) as one JSON line:
/// <c>{"t": game seconds, "frame": n, "to": destination, "name": ..., "params": [["key", value], ...]}</c>,
/// with each value in its own JSON type; a float that happens to be whole keeps its fraction (2.0) so it
/// reads back as a float. A line that cannot be written (a full disk, an I/O error) closes the log with
/// one error in the run's log, and play goes on without it.
/// </summary>
public sealed class EventLog : IDisposable
{
    private readonly GameClock clock;
    private readonly Logger log;
    private readonly MemoryStream buffer = new();
    private TextWriter? writer;

    /// <summary>Takes <paramref name="writer"/> over (it is closed with the log) and starts listening to the sink.</summary>
    public EventLog(TextWriter writer, GameClock clock, Logger log)
    {
        this.writer = writer;
        this.clock = clock;
        this.log = log;
        EventTap.Listener = Write;
    }

    /// <summary>Lines written so far.</summary>
    public int Count { get; private set; }

    /// <summary>False once a write failed and the log was closed.</summary>
    public bool IsOpen => writer != null;

    /// <summary>
    /// Creates (or empties) the file at <paramref name="path"/> for an event log, making its folder when
    /// missing. False, with why in <paramref name="error"/>, when the path names a folder or the file
    /// cannot be made.
    /// </summary>
    public static bool TryOpenFile(string path, [NotNullWhen(true)] out StreamWriter? writer, [NotNullWhen(false)] out string? error)
    {
        writer = null;
        if (!OutputFile.TryPrepare(path, out var full, out error))
        {
            return false;
        }

        try
        {
            writer = new StreamWriter(full, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"the file cannot be written ({e.Message}).";
            return false;
        }
    }

    public void Write(string destination, string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters)
    {
        if (writer == null)
        {
            return;
        }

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

        try
        {
            writer.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
            // Flushed line by line, so a full disk shows at the event it cut off, not at the end of the run.
            writer.Flush();
            Count++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            log.Error($"Could not write the event log ({e.Message}); it is closed after {Count} lines and play goes on without it");
            Close(failed: true);
        }
    }

    public void Dispose() => Close(failed: false);

    private void Close(bool failed)
    {
        if (EventTap.Listener == Write)
        {
            EventTap.Listener = null;
        }

        var closing = writer;
        writer = null;
        try
        {
            closing?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // After a failed line the writer still holds it and fails again here: that was reported already.
            if (!failed)
            {
                log.Error($"Could not write the end of the event log ({e.Message})");
            }
        }
    }
}
