using Throttle.Engine.Core;

namespace Throttle.Engine.Scenes;

/// <summary>A loaded set of root objects. Objects placed while the scene is being built wake up together once it is loaded.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for the scene that holds objects kept across scene changes.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => RootList;

    internal List<SceneObject> RootList { get; } = new();

    /// <summary>Places a detached object (and its subtree) into this scene as a root.</summary>
    public SceneObject Add(SceneObject root)
    {
        root.MoveToScene(this);
        return root;
    }

    public SceneObject CreateObject(string name) => Add(new SceneObject(name));

    public override string ToString() => Name;
}
