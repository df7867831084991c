using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Throttle.Game.Data;

/// <summary>
/// Maps the saved-data records to and from JSON by public instance field, in declaration order.
/// Supported field types: int, long, ulong, float, double, bool, string, lists of these or of records,
/// and records (classes with public fields and a parameterless constructor).
/// </summary>
/// <remarks>
/// Floats and doubles are written as double-precision numbers that always carry a fraction part
/// (1 is written 1.0); floats are read back by narrowing the double. Non-finite values, which JSON
/// numbers cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity".
/// Reading sets only the fields the document names: unknown members are skipped, missing ones keep
/// the constructor's value. A null for a field that cannot be null also keeps the constructor's value
/// and is reported in the warnings. A top-level object whose members name none of the fields, and any
/// other mismatch (a number the field cannot hold among them), throws <see cref="JsonException"/>.
/// </remarks>
internal static class SavedDataJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private static readonly NullabilityInfoContext Nullability = new();

    public static string Write(object value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteValue(writer, value);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Parses <paramref name="json"/> into a new <typeparamref name="T"/> made by its parameterless constructor.</summary>
    public static T Read<T>(string json, List<string> warnings)
        where T : class, new()
    {
        using var document = JsonDocument.Parse(json);
        var target = new T();
        var known = Populate(document.RootElement, target, "", warnings);
        if (known == 0 && document.RootElement.EnumerateObject().Any())
        {
            // Some other document, not an old one with fewer fields: reading it as defaults would overwrite it.
            throw new JsonException("the document has none of the members of " + typeof(T).Name + ": " + Shorten(MemberNames(document.RootElement)));
        }

        return target;
    }

    /// <summary>Public instance fields in declaration order (metadata order within one type).</summary>
    public static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    });

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case float f:
                WriteDouble(writer, f);
                break;
            case double d:
                WriteDouble(writer, d);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(writer, item);
                }

                writer.WriteEndArray();
                break;
            default:
                var type = value.GetType();
                if (type.IsPrimitive || type.IsEnum)
                {
                    throw new NotSupportedException($"Saved data cannot hold a value of type {type.Name}.");
                }

                writer.WriteStartObject();
                foreach (var field in FieldsOf(type))
                {
                    writer.WritePropertyName(field.Name);
                    WriteValue(writer, field.GetValue(value));
                }

                writer.WriteEndObject();
                break;
        }
    }

    private static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (!double.IsFinite(value))
        {
            writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            return;
        }

        // "R" gives the shortest text that reads back to the same double.
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0)
        {
            text += ".0";
        }

        writer.WriteRawValue(text, skipInputValidation: true);
    }

    /// <summary>Sets the fields that <paramref name="element"/> names and returns how many members named one.</summary>
    private static int Populate(JsonElement element, object target, string path, List<string> warnings)
    {
        var type = target.GetType();
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(path == "" ? "the document" : path, "an object", element);
        }

        var fields = FieldsOf(type);
        var known = 0;
        foreach (var property in element.EnumerateObject())
        {
            var field = Array.Find(fields, f => f.Name == property.Name);
            if (field == null)
            {
                continue;
            }

            known++;

            var memberPath = path == "" ? field.Name : path + "." + field.Name;
            if (property.Value.ValueKind == JsonValueKind.Null)
            {
                if (CanHoldNull(field))
                {
                    field.SetValue(target, null);
                }
                else
                {
                    warnings.Add(memberPath + " is null; the default value is kept");
                }

                continue;
            }

            field.SetValue(target, ReadValue(property.Value, field.FieldType, memberPath, warnings));
        }

        return known;
    }

    private static bool CanHoldNull(FieldInfo field)
    {
        if (field.FieldType.IsValueType)
        {
            return Nullable.GetUnderlyingType(field.FieldType) != null;
        }

        return Nullability.Create(field).WriteState != NullabilityState.NotNull;
    }

    private static object ReadValue(JsonElement element, Type type, string path, List<string> warnings)
    {
        if (type == typeof(int))
        {
            return ReadWhole<int>(element, path, int.MinValue, int.MaxValue, static e => e.TryGetInt32(out var v) ? v : (int?)null);
        }

        if (type == typeof(long))
        {
            return ReadWhole<long>(element, path, long.MinValue, long.MaxValue, static e => e.TryGetInt64(out var v) ? v : (long?)null);
        }

        if (type == typeof(ulong))
        {
            return ReadWhole<ulong>(element, path, 0, ulong.MaxValue, static e => e.TryGetUInt64(out var v) ? v : (ulong?)null);
        }

        if (type == typeof(float))
        {
            return (float)ReadDouble(element, path);
        }

        if (type == typeof(double))
        {
            return ReadDouble(element, path);
        }

        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, "true or false", element),
            };
        }

        if (type == typeof(string))
        {
            return element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Mismatch(path, "a text", element);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (element.ValueKind != JsonValueKind.Array)
            {
                throw Mismatch(path, "an array", element);
            }

            var itemType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                var itemPath = path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
                if (item.ValueKind == JsonValueKind.Null)
                {
                    // Code that walks these lists expects every entry to be there.
                    warnings.Add(itemPath + " is null; the entry is left out");
                }
                else
                {
                    list.Add(ReadValue(item, itemType, itemPath, warnings));
                }

                index++;
            }

            return list;
        }

        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var record = Activator.CreateInstance(type)!;
            Populate(element, record, path, warnings);
            return record;
        }

        throw new NotSupportedException($"Saved data cannot hold a value of type {type.Name} ({path}).");
    }

    private static object ReadWhole<T>(JsonElement element, string path, double min, double max, Func<JsonElement, T?> exact)
        where T : struct
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "a whole number", element);
        }

        if (exact(element) is { } value)
        {
            return value;
        }

        // A whole number written with a fraction part ("3.0") is still that number.
        if (element.TryGetDouble(out var number) && number == Math.Floor(number) && number >= min && number <= max)
        {
            try
            {
                return (T)Convert.ChangeType(number, typeof(T), CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                // The limits as doubles round up to 2^63 and 2^64, one past what the field holds.
            }
        }

        throw Mismatch(path, "a whole number in range", element);
    }

    private static double ReadDouble(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            return element.TryGetDouble(out var number) ? number : throw Mismatch(path, "a number a double can hold", element);
        }

        if (element.ValueKind == JsonValueKind.String)
        {
            switch (element.GetString())
            {
                case "NaN":
                    return double.NaN;
                case "Infinity":
                    return double.PositiveInfinity;
                case "-Infinity":
                    return double.NegativeInfinity;
            }
        }

        throw Mismatch(path, "a number", element);
    }

    private static JsonException Mismatch(string path, string expected, JsonElement found) =>
        new($"{path}: expected {expected}, found {Shorten(found.GetRawText())}");

    private static string MemberNames(JsonElement element)
    {
        var names = new StringBuilder();
        foreach (var property in element.EnumerateObject())
        {
            names.Append(names.Length == 0 ? "\"" : ", \"").Append(property.Name).Append('"');
        }

        return names.ToString();
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
