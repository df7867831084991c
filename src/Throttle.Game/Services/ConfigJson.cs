using System.Text.Json;

namespace Throttle.Game.Services;

/// <summary>The JSON mapper for configuration records: public fields by name, members a record lacks ignored.</summary>
public static class ConfigJson
{
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record in <paramref name="json"/>; a JSON null gives a new record. Throws <see cref="JsonException"/> on bad JSON.</summary>
    public static T Parse<T>(string json)
        where T : new() => JsonSerializer.Deserialize<T>(json, Options) ?? new T();
}
