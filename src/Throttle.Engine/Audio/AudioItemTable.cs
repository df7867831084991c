/*
 * Load reads the file and passes its text to Parse, which checks the JSON strictly and builds the
 * items first and the playlist after them. ParseItem handles one entry, with ResolveClip turning
 * its clip paths into full paths and Number checking its numeric fields. Loading is all or
 * nothing: the first bad entry throws an AudioDataException that names the source and, inside an
 * item, its index and name. Clip files are not opened here; their paths only go into ClipPaths.
 */
using System.Text.Json;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Audio;

/// <summary>
/// The sound items and music playlist of a JSON file:
/// <code>
/// {
///   "items": [
///     {"name": "Button", "category": "SFX", "clips": ["sfx/button.wav"], "volume": 0.8},
///     {"name": "engine", "clips": ["sfx/engine.wav"], "loop": true, "pitch": 1.1, "randomPitch": [0.95, 1.05]},
///     {"name": "Pretty", "category": "Music", "clips": ["music/pretty.wav"]}
///   ],
///   "playlist": ["Pretty"]
/// }
/// </code>
/// Only "name" and "clips" are required. Clip paths are relative to the file's folder and must stay inside it.
/// </summary>
public sealed class AudioItemTable
{
    public List<AudioItem> Items { get; } = new();

    /// <summary>Item names of the music playlist, in play order.</summary>
    public List<string> Playlist { get; } = new();

    /// <summary>
    /// Read and access failures become AudioDataException with the cause kept inside, so callers
    /// can treat an unreadable file like a malformed one.
    /// </summary>
    public static AudioItemTable Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new AudioDataException("Could not read the sound item file " + path + ": " + exception.Message, exception);
        }

        // The path is made full first, because a bare file name has no directory part for the
        // clips to resolve under.
        return Parse(text, path, Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Reads a table from text; <paramref name="source"/> names it in errors, clip paths resolve under <paramref name="baseDirectory"/>.</summary>
    public static AudioItemTable Parse(string json, string source, string baseDirectory)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException exception)
        {
            throw new AudioDataException(source + ": not valid JSON (" + exception.Message + ")", exception);
        }

        // The elements read from the document are views into its memory, so everything kept in the
        // table is copied out as strings and numbers before it is disposed.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                throw new AudioDataException(source + ": the top level must be an object with an \"items\" array.");
            }

            var table = new AudioItemTable();
            // Names compare by exact case, so "Button" and "button" are two items, and a playlist
            // entry must match the case of its item.
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Counts from 0, so the first entry is reported as "item 0".
            var index = 0;
            foreach (var entry in items.EnumerateArray())
            {
                // The base is made absolute because ResolveClip compares it with the start of a
                // full path; a relative base would match no clip.
                var item = ParseItem(entry, source, index, Path.GetFullPath(baseDirectory));
                if (!names.Add(item.Name))
                {
                    throw new AudioDataException(source + ": item " + index + " (\"" + item.Name + "\"): the name is used twice.");
                }

                table.Items.Add(item);
                index++;
            }

            // Checked after the items so that a track can name any of them, wherever it stands in
            // the file. A missing playlist leaves the list empty; a track may be listed more than
            // once, and its category is not checked.
            if (root.TryGetProperty("playlist", out var playlist))
            {
                if (playlist.ValueKind != JsonValueKind.Array)
                {
                    throw new AudioDataException(source + ": \"playlist\" must be an array of item names.");
                }

                foreach (var track in playlist.EnumerateArray())
                {
                    if (track.ValueKind != JsonValueKind.String || !names.Contains(track.GetString()!))
                    {
                        throw new AudioDataException(source + ": playlist entry " + track.GetRawText() + " is not the name of an item in the file.");
                    }

                    table.Playlist.Add(track.GetString()!);
                }
            }

            return table;
        }
    }

    private static AudioItem ParseItem(JsonElement entry, string source, int index, string baseDirectory)
    {
        var where = source + ": item " + index;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new AudioDataException(where + ": must be an object.");
        }

        // The name is read ahead of the other fields, so that errors in them can show it even when
        // "name" comes last in the entry.
        if (!entry.TryGetProperty("name", out var nameValue) || nameValue.ValueKind != JsonValueKind.String || nameValue.GetString() is not { Length: > 0 } name)
        {
            throw new AudioDataException(where + ": \"name\" must be a non-empty string.");
        }

        where += " (\"" + name + "\")";
        var item = new AudioItem { Name = name };
        // Fields may come in any order, and those left out keep the defaults of AudioItem. A
        // repeated field is not refused: a second "volume" replaces the first, while a second
        // "clips" adds to the list.
        foreach (var property in entry.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                // Already read above; the case keeps it from being refused as an unknown field.
                case "name":
                    break;
                case "category":
                    item.Category = value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } category
                        ? category
                        : throw new AudioDataException(where + ": \"category\" must be a non-empty string.");
                    break;
                case "clips":
                    if (value.ValueKind != JsonValueKind.Array)
                    {
                        throw new AudioDataException(where + ": \"clips\" must be an array of file paths.");
                    }

                    foreach (var clip in value.EnumerateArray())
                    {
                        item.ClipPaths.Add(ResolveClip(clip, where, baseDirectory));
                    }

                    break;
                case "volume":
                    item.Volume = Number(value, where, "volume", 0f, 1f);
                    break;
                case "pitch":
                    item.Pitch = Number(value, where, "pitch", 0.01f, 10f);
                    break;
                case "loop":
                    item.Loop = value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new AudioDataException(where + ": \"loop\" must be true or false."),
                    };
                    break;
                case "randomPitch":
                    if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
                    {
                        throw new AudioDataException(where + ": \"randomPitch\" must be [min, max].");
                    }

                    var min = Number(value[0], where, "randomPitch", 0.01f, 10f);
                    var max = Number(value[1], where, "randomPitch", 0.01f, 10f);
                    // Equal ends are allowed and give a fixed factor; [1.2, 0.8] is refused.
                    item.RandomPitch = min <= max ? new FloatRange(min, max) : throw new AudioDataException(where + ": \"randomPitch\" has its minimum above its maximum.");
                    break;
                default:
                    // Refusing unknown fields turns a misspelling such as "volum" into an error
                    // instead of a silently used default. Field names are case-sensitive.
                    throw new AudioDataException(where + ": unknown field \"" + property.Name + "\".");
            }
        }

        // Catches both a missing "clips" field and an empty array.
        if (item.ClipPaths.Count == 0)
        {
            throw new AudioDataException(where + ": \"clips\" must name at least one file.");
        }

        return item;
    }

    private static string ResolveClip(JsonElement clip, string where, string baseDirectory)
    {
        if (clip.ValueKind != JsonValueKind.String || clip.GetString() is not { Length: > 0 } relative)
        {
            throw new AudioDataException(where + ": every clip must be a non-empty file path.");
        }

        // Content names files beside the table; a path that leaves that folder is refused rather than followed.
        var full = Path.GetFullPath(Path.Combine(baseDirectory, relative));
        // The closing separator keeps sibling folders out: with base /data/audio,
        // "../audio2/a.wav" becomes /data/audio2/a.wav, which starts with /data/audio but not with
        // /data/audio/.
        var root = Path.EndsInDirectorySeparator(baseDirectory) ? baseDirectory : baseDirectory + Path.DirectorySeparatorChar;
        // Path.Combine drops the base when the second path is rooted, so rooted paths are refused
        // outright, even ones that point into the folder. Dots that stay inside are fine:
        // "sfx/../a.wav" resolves to a.wav in the base folder.
        if (Path.IsPathRooted(relative) || !full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            throw new AudioDataException(where + ": clip \"" + relative + "\" is outside the table's folder.");
        }

        return full;
    }

    /// <summary>
    /// Both bounds are included. A number in quotes is refused, since only JSON numbers are
    /// accepted.
    /// </summary>
    private static float Number(JsonElement value, string where, string field, float min, float max)
    {
        // TryGetSingle can succeed with infinity for a number too large for a float, such as 1e39,
        // hence the separate finite check.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number) || number < min || number > max)
        {
            throw new AudioDataException(where + ": \"" + field + "\" must be a number from " + min + " to " + max + ", not " + value.GetRawText() + ".");
        }

        return number;
    }
}
