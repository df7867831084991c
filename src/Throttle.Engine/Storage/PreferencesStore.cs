using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Throttle.Engine.Diagnostics;

namespace Throttle.Engine.Storage;

/// <summary>
/// Key-value preferences kept in memory and written to <c>prefs.json</c> by <see cref="Save"/>.
/// Every key holds one type (int, float or string); setting a key with another type replaces it.
/// Reading a key with a type other than the stored one returns the default, with no conversion
/// (an int is never read back as a float), so a type mix-up shows at once instead of half-working.
/// Safe to call from any thread.
/// </summary>
/// <remarks>
/// The file, written indented with keys in ordinal order:
/// <code>
/// {"version":1,"entries":{"Data":{"t":"string","v":"{...}"},"level":{"t":"int","v":3},"volume":{"t":"float","v":0.8}}}
/// </code>
/// Floats are written in the shortest form that reads back to the same bits; NaN and the infinities,
/// which JSON numbers cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity".
/// A file of another version, or one that is not this shape, counts as unreadable: it is moved aside
/// (never deleted) and the store starts empty. Temporary files that a killed save left beside the file
/// are removed when the store opens.
/// </remarks>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    private readonly object gate = new();
    private readonly Dictionary<string, PreferenceValue> entries = new(StringComparer.Ordinal);
    private readonly Logger log;
    private readonly Func<string, Stream>? createFile;
    // Kinds of save failure already logged since the last save that worked.
    private readonly HashSet<string> reportedSaveFailures = new(StringComparer.Ordinal);
    private bool dirty;
    // Set when an unreadable file could not be moved aside: saving would replace it, and it may hold the player's progress.
    private bool savingBlocked;

    public PreferencesStore(string directory, Logger log)
        : this(directory, log, createFile: null)
    {
    }

    /// <summary>A store whose saves open their temporary file with <paramref name="createFile"/> (tests: a disk that fills up).</summary>
    internal PreferencesStore(string directory, Logger log, Func<string, Stream>? createFile)
    {
        this.log = log;
        this.createFile = createFile;
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        AtomicFile.RemoveLeftOverTemporaryFiles(FilePath);
        Load();
    }

    private PreferencesStore(Logger log)
    {
        this.log = log;
    }

    /// <summary>A store with no file behind it: values live as long as the process; saving keeps nothing.</summary>
    public static PreferencesStore InMemory(Logger? log = null) => new(log ?? Logger.Null);

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool IsInMemory => FilePath == null;

    /// <summary>True when values changed since the last load or successful save.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Int ? value.IntValue : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Float ? value.FloatValue : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var value) && value.Kind == PreferenceKind.String ? value.StringValue! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.OfString(value));
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (entries.Remove(key))
            {
                dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0)
            {
                entries.Clear();
                dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the values atomically when anything changed. A failure keeps the values in memory and leaves
    /// the store dirty so a later save tries again; it never throws. Each kind of failure (a full disk, a
    /// folder without write access) is logged as one error line until a save works again, since a full disk
    /// fails every save until space comes back. Returns whether the file now holds the values.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty)
            {
                return true;
            }

            if (savingBlocked)
            {
                return false;
            }

            if (FilePath == null)
            {
                dirty = false;
                return true;
            }

            var contents = Serialize();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                AtomicFile.WriteAllBytes(FilePath, contents.WrittenSpan, createFile);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                if (reportedSaveFailures.Add(exception.GetType().Name + " " + exception.HResult.ToString(CultureInfo.InvariantCulture)))
                {
                    log.Error("Could not save preferences to " + FilePath + " (" + exception.Message
                        + "); the values stay in memory and every later save tries again");
                }

                return false;
            }

            dirty = false;
            if (reportedSaveFailures.Count > 0)
            {
                reportedSaveFailures.Clear();
                log.Info("Preferences saved to " + FilePath + " again");
            }

            return true;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var existing) && existing.SameAs(value))
            {
                return;
            }

            entries[key] = value;
            dirty = true;
        }
    }

    private void Load()
    {
        if (FilePath is not { } path)
        {
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            SetAside(path, exception.Message);
            return;
        }

        try
        {
            Parse(bytes, entries);
        }
        catch (Exception exception) when (exception is JsonException or InvalidDataException)
        {
            entries.Clear();
            SetAside(path, exception.Message);
        }
    }

    private void SetAside(string path, string reason)
    {
        try
        {
            var movedTo = AtomicFile.MoveAside(path, reason);
            log.Error("Preferences file " + path + " could not be read (" + reason + "); moved aside to " + movedTo + "; starting empty");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            savingBlocked = true;
            log.Error("Preferences file " + path + " could not be read (" + reason + ") nor moved aside (" + exception.Message
                + "); starting empty, and saving is off for this run so the file stays as it is");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        var json = new ReadOnlyMemory<byte>(bytes);
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the top level is not an object");
        }

        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var versionNumber) || versionNumber != FormatVersion)
        {
            throw new InvalidDataException("\"version\" is missing or not " + FormatVersion);
        }

        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("\"entries\" is missing or not an object");
        }

        foreach (var property in list.EnumerateObject())
        {
            into[property.Name] = ParseEntry(property.Name, property.Value);
        }
    }

    private static PreferenceValue ParseEntry(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("t", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("v", out var value))
        {
            throw new InvalidDataException("entry \"" + key + "\" is not {\"t\":..., \"v\":...}");
        }

        if (type.ValueEquals("int") && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var intValue))
        {
            return PreferenceValue.OfInt(intValue);
        }

        if (type.ValueEquals("float") && TryReadFloat(value, out var floatValue))
        {
            return PreferenceValue.OfFloat(floatValue);
        }

        if (type.ValueEquals("string") && value.ValueKind == JsonValueKind.String)
        {
            return PreferenceValue.OfString(value.GetString()!);
        }

        throw new InvalidDataException("entry \"" + key + "\" has type " + type.GetRawText() + " and value " + Shorten(value.GetRawText()));
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetSingle(out result);
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            if (value.ValueEquals("NaN"))
            {
                result = float.NaN;
                return true;
            }

            if (value.ValueEquals("Infinity"))
            {
                result = float.PositiveInfinity;
                return true;
            }

            if (value.ValueEquals("-Infinity"))
            {
                result = float.NegativeInfinity;
                return true;
            }
        }

        result = 0;
        return false;
    }

    private ArrayBufferWriter<byte> Serialize()
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var key in keys)
            {
                var value = entries[key];
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString("t", "int");
                        writer.WriteNumber("v", value.IntValue);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("t", "float");
                        WriteFloat(writer, value.FloatValue);
                        break;
                    default:
                        writer.WriteString("t", "string");
                        writer.WriteString("v", value.StringValue);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer;
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            // Utf8JsonWriter writes the shortest text that parses back to the same float.
            writer.WriteNumber("v", value);
        }
        else
        {
            writer.WriteString("v", float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
