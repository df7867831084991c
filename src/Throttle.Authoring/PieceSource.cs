using System.Text.Json;
using Throttle.Engine.Core;

namespace Throttle.Authoring;

/// <summary>
/// A template a brush or a replacement map names: a file in the level format (a path relative to the
/// naming file) or an object written inline. Each use reads it afresh, so every copy is its own tree.
/// </summary>
public sealed class PieceSource
{
    private readonly string json;
    private readonly string sourceName;

    private PieceSource(string json, string sourceName)
    {
        this.json = json;
        this.sourceName = sourceName;
    }

    public string Name { get; private init; } = "";

    /// <summary>Reads a "template" value: a string names a file next to <paramref name="namingFile"/>, an object is the template.</summary>
    public static PieceSource From(JsonElement value, string namingFile, string where)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(namingFile))!, value.GetString()!));
                if (!File.Exists(path))
                {
                    throw new AuthoringException($"{namingFile}: {where}: there is no template file '{path}'");
                }

                var text = File.ReadAllText(path);
                using (var file = Json.Parse(text, path))
                {
                    return new PieceSource(text, path) { Name = RootName(file.RootElement) ?? Path.GetFileNameWithoutExtension(path) };
                }

            case JsonValueKind.Object:
                return new PieceSource(value.GetRawText(), $"{namingFile} ({where})") { Name = RootName(value) ?? "Piece" };
            default:
                throw new AuthoringException($"{namingFile}: {where}: give a template file name or an object");
        }
    }

    private static string? RootName(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;

    /// <summary>A fresh detached copy, read with the level's own lookup of components and named content.</summary>
    public SceneObject Make(LevelDocument level) => level.ReadPiece(json, sourceName);
}
