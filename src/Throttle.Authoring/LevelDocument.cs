using Throttle.Engine.Content;
using Throttle.Engine.Core;
using Throttle.Game.Scenes;

namespace Throttle.Authoring;

/// <summary>
/// One level file opened for editing: its object tree read by the engine's loader with the game's lookup
/// of named content, and written back by the engine's writer, which names that content the way the file did.
/// </summary>
public sealed class LevelDocument
{
    private readonly Dictionary<object, string> assetNames = new(ReferenceEqualityComparer.Instance);
    private readonly TemplateLoader loader;

    private LevelDocument(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Content = new GameContent(System.IO.Path.GetDirectoryName(Path)!);
        loader = new TemplateLoader(Content.Registry) { FindAsset = FindAsset };
        Root = loader.Load(Path).Root;
    }

    public string Path { get; }

    /// <summary>The game's content, with its folder set to the file's own folder.</summary>
    public GameContent Content { get; }

    public SceneObject Root { get; }

    /// <summary>Reads a level file; a fault in it is a <see cref="TemplateFormatException"/> naming file, object and field.</summary>
    public static LevelDocument Open(string path) => new(path);

    /// <summary>Reads another template file (a brush's or a map's piece) with the same lookup, as a fresh detached tree.</summary>
    public SceneObject ReadPiece(string json, string sourceName) => loader.ParseObjectTree(json, sourceName);

    public string Write() => Writer().Write(Root);

    /// <summary>Saves to the file it came from, or to another path.</summary>
    public void Save(string? path = null) => Writer().Save(Root, path ?? Path);

    private TemplateWriter Writer() => new(Content.Registry) { NameAsset = a => assetNames.GetValueOrDefault(a) };

    private object? FindAsset(Type type, string name)
    {
        object? found = type == typeof(Template) ? Content.FindTemplate(name)
            : type == typeof(Throttle.Engine.Assets.Picture) ? Content.FindPicture(name)
            : null;
        if (found != null)
        {
            assetNames.TryAdd(found, name);
        }

        return found;
    }
}
