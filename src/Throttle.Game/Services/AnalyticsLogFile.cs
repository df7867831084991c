using System.Globalization;
using System.Text;
using System.Text.Json;
using Throttle.Engine.Diagnostics;

namespace Throttle.Game.Services;

/// <summary>
/// The desktop analytics log: one JSON object per line in <c>analytics.jsonl</c> of the data directory.
/// Analytics events are written as <c>{"t": real seconds, "event": name, "params": {...}}</c>; the other
/// desktop analytics stand-ins add their own members. A file that cannot be opened is reported once, and
/// one that cannot be written (a full disk) is closed and reported once; the game goes on without it.
/// </summary>
public sealed class AnalyticsLogFile : IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Logger log;
    private readonly Func<double> realTime;
    private readonly LineBuilder buffer = new();
    private StreamWriter? writer;

    public AnalyticsLogFile(string directory, Func<double> realTime, Logger log)
        : this(directory, realTime, log, openFile: null)
    {
    }

    /// <summary>A log that opens its file with <paramref name="openFile"/> (tests: a disk that fills up).</summary>
    internal AnalyticsLogFile(string directory, Func<double> realTime, Logger log, Func<string, Stream>? openFile)
    {
        ArgumentNullException.ThrowIfNull(directory);
        this.realTime = realTime;
        this.log = log;
        FilePath = Path.GetFullPath(Path.Combine(directory, FileName));
        try
        {
            Directory.CreateDirectory(directory);
            var stream = openFile != null ? openFile(FilePath) : new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, Utf8NoBom);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Warning("Could not open the analytics log " + FilePath + " (" + exception.Message + "); analytics stay in memory");
        }
    }

    public string FilePath { get; }

    public bool IsOpen => writer != null;

    /// <summary>Writes one line: <c>"t"</c> first, then whatever <paramref name="body"/> writes into the object.</summary>
    public void WriteLine(Action<Utf8JsonWriter> body)
    {
        if (writer == null)
        {
            return;
        }

        var line = buffer.Build(realTime(), body);
        try
        {
            writer.WriteLine(line);
            writer.Flush();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Close();
            log.Error("Could not write the analytics log " + FilePath + " (" + exception.Message + "); closed it, analytics stay in memory");
        }
    }

    /// <summary>Writes an event's parameters as a JSON object, in order; missing values become JSON null.</summary>
    public static void WriteParams(Utf8JsonWriter json, string propertyName, IEnumerable<KeyValuePair<string, object?>> parameters)
    {
        json.WriteStartObject(propertyName);
        foreach (var (key, value) in parameters)
        {
            json.WritePropertyName(key);
            WriteValue(json, value);
        }

        json.WriteEndObject();
    }

    /// <summary>
    /// One value in its own JSON type: booleans, integers, and floats that keep their fraction (2.0, so a
    /// reader sees a float was sent); tables of amounts as objects; a non-finite float, which JSON cannot
    /// hold, and anything else as text.
    /// </summary>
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
            case float f when float.IsFinite(f):
                json.WriteRawValue(WithFraction(f.ToString("R", CultureInfo.InvariantCulture)));
                break;
            case double d when double.IsFinite(d):
                json.WriteRawValue(WithFraction(d.ToString("R", CultureInfo.InvariantCulture)));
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

    private static string WithFraction(string number) =>
        number.Contains('.', StringComparison.Ordinal) || number.Contains('E', StringComparison.Ordinal) ? number : number + ".0";

    public void Dispose() => Close();

    private void Close()
    {
        var closing = writer;
        writer = null;
        try
        {
            closing?.Dispose();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Closing flushes what is still buffered, which fails the same way the write did; the handle is released anyway.
        }
    }

    private sealed class LineBuilder
    {
        private readonly MemoryStream stream = new();

        public string Build(double t, Action<Utf8JsonWriter> body)
        {
            stream.SetLength(0);
            using (var json = new Utf8JsonWriter(stream))
            {
                json.WriteStartObject();
                json.WriteNumber("t", Math.Round(t, 3));
                body(json);
                json.WriteEndObject();
            }

            return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
        }
    }
}
