/*
 * Parses JSON text and reads typed values from it, turning malformed input into an
 * AuthoringException that names the file and the dotted key. Callers parse first, reject unknown
 * keys with OnlyKeys, then fetch values one by one. The returned JsonDocument is the caller's to
 * dispose, and its elements are usable only until then.
 */
using System.Text.Json;

namespace Throttle.Authoring;

/// <summary>Reading the tool's own small files (brushes, replacement maps) with errors that name the file and the key.</summary>
public static class Json
{
    /// <summary>
    /// Reading happens outside Parse's try block, so a missing or locked file surfaces as the plain
    /// I/O exception.
    /// </summary>
    public static JsonDocument Read(string file) => Parse(File.ReadAllText(file), file);

    /// <summary>Parses text already read from <paramref name="file"/> (which names it in errors).</summary>
    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AuthoringException($"{file}: not valid JSON ({e.Message})");
        }
    }

    public static JsonElement Property(JsonElement obj, string name, string file, string where)
    {
        // Checked first because TryGetProperty throws its own exception, without file or key, on
        // anything but an object.
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new AuthoringException($"{file}: {Where(where, "")}: expected an object");
        }

        return obj.TryGetProperty(name, out var value) ? value : throw new AuthoringException($"{file}: {Where(where, name)}: is missing");
    }

    public static void OnlyKeys(JsonElement obj, string file, string where, params string[] keys)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new AuthoringException($"{file}: {where}: expected an object");
        }

        foreach (var property in obj.EnumerateObject())
        {
            // The match is case-sensitive, so "Density" is refused where "density" is expected.
            if (!keys.Contains(property.Name))
            {
                throw new AuthoringException($"{file}: {Where(where, property.Name)}: unknown key (expected one of: {string.Join(", ", keys)})");
            }
        }
    }

    public static string? OptionalString(JsonElement obj, string name, string file, string where)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            return null;
        }

        // Only an absent key yields null; an explicit JSON null is an error.
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new AuthoringException($"{file}: {Where(where, name)}: expected a string");
    }

    public static float Number(JsonElement obj, string name, string file, string where, float fallback, float min = float.NegativeInfinity)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        // The finite test refuses numbers too large for a float, such as 1e50.
        if (value.ValueKind != JsonValueKind.Number || !float.IsFinite(value.GetSingle()))
        {
            throw new AuthoringException($"{file}: {Where(where, name)}: expected a number");
        }

        var number = value.GetSingle();
        // The minimum itself is allowed, and the fallback returned above is not tested against it.
        return number >= min ? number : throw new AuthoringException($"{file}: {Where(where, name)}: {number} is below {min}");
    }

    /// <summary>
    /// Joins "templates[0]" and "weight" into "templates[0].weight"; an empty side drops out along
    /// with the dot.
    /// </summary>
    private static string Where(string where, string name) => where.Length == 0 ? name : name.Length == 0 ? where : $"{where}.{name}";
}
