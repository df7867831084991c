/*
 * Keeps an ordered list of scene definitions and swaps the active scene for a freshly built one.
 * LoadScene and LoadSceneAsync only record a request; ProcessPending acts on it later through
 * Switch, while LoadSceneNow calls Switch directly. Indexes are checked when the load is asked
 * for, so a definition must be registered first. Switch destroys the roots of the active scene and
 * leaves the persistent scene's list alone.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Scenes;

/// <summary>
/// The build list and the switch between scenes. A load replaces the active scene at the end of the
/// frame in which it was asked for; objects kept across scene changes stay. Background loads report
/// progress over a few frames and can hold activation.
/// </summary>
public sealed class SceneManager
{
    private const float ProgressPerFrame = 0.3f;

    private readonly Runtime runtime;
    private readonly List<SceneDefinition> buildList = new();
    /// <summary>
    /// Holds -1 when nothing is pending; a later LoadScene overwrites it, so the last request
    /// before ProcessPending wins.
    /// </summary>
    private int pendingIndex = -1;
    private SceneLoadOperation? backgroundLoad;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(runtime, "KeptAcrossScenes", -1) { IsLoaded = true };
        Active = new Scene(runtime, "Untitled", -1) { IsLoaded = true };
    }

    /// <summary>Holds the objects marked to survive scene changes.</summary>
    public Scene Persistent { get; }

    public Scene Active { get; private set; }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    public event Action<Scene>? SceneLoaded;

    public int Register(string name, Action<Scene> build)
    {
        // Entries are only appended, so an index handed out here stays valid.
        buildList.Add(new SceneDefinition(name, build));
        return buildList.Count - 1;
    }

    /// <summary>
    /// Matches case-sensitively and returns the first of duplicate names, or -1 when none matches.
    /// </summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Switches to a scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingIndex = buildIndex;
    }

    public void LoadScene(string name) => LoadScene(ResolveName(name));

    public void ReloadActiveScene()
    {
        // The initial "Untitled" scene has index -1 and no definition to rebuild from.
        if (Active.BuildIndex < 0)
        {
            throw new InvalidOperationException("The active scene is not in the build list and cannot be reloaded.");
        }

        LoadScene(Active.BuildIndex);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        backgroundLoad = new SceneLoadOperation(buildIndex);
        return backgroundLoad;
    }

    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(ResolveName(name));

    /// <summary>Builds and activates a scene at once; for start-up, before the first frame.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        CheckIndex(buildIndex);
        Switch(buildIndex);
    }

    /// <summary>Called once per frame after destroyed objects were removed.</summary>
    internal void ProcessPending()
    {
        if (backgroundLoad != null)
        {
            var op = backgroundLoad;
            // Progress goes 0, 0.3, 0.6, 0.9 over three calls, so the fourth is the earliest that
            // can activate.
            if (op.Progress < 0.9f)
            {
                op.Progress = Math.Min(0.9f, op.Progress + ProgressPerFrame);
            }
            else if (op.AllowSceneActivation)
            {
                // Both requests are cleared before Switch: an older LoadScene is dropped, while
                // one made during the switch survives and runs just below.
                backgroundLoad = null;
                pendingIndex = -1;
                Switch(op.BuildIndex);
                // Completed handlers run after SceneLoaded and find the new scene already active.
                op.Complete();
            }
        }

        if (pendingIndex >= 0)
        {
            var index = pendingIndex;
            // Cleared first so that a LoadScene made while switching is kept for the next call.
            pendingIndex = -1;
            Switch(index);
        }
    }

    internal void VisitLoadedRoots(Action<SceneObject> visit)
    {
        // Indexing with a fresh Count lets the callback add roots, which would make a foreach
        // throw.
        for (var i = 0; i < Persistent.RootList.Count; i++)
        {
            visit(Persistent.RootList[i]);
        }

        for (var i = 0; i < Active.RootList.Count; i++)
        {
            visit(Active.RootList[i]);
        }
    }

    private void Switch(int buildIndex)
    {
        var old = Active;
        for (var i = old.RootList.Count - 1; i >= 0; i--)
        {
            // The bound is checked again in case destroying one root shortened the list by
            // several.
            if (i < old.RootList.Count)
            {
                old.RootList[i].DestroyNow();
            }
        }

        old.IsLoaded = false;
        var definition = buildList[buildIndex];
        var scene = new Scene(runtime, definition.Name, buildIndex);
        // Set before Build, so layout code that reads Active sees the new scene, still not marked
        // loaded.
        Active = scene;
        definition.Build(scene);

        scene.IsLoaded = true;
        // Count is reread on each pass, so roots appended during activation are refreshed too.
        for (var i = 0; i < scene.RootList.Count; i++)
        {
            scene.RootList[i].RefreshActivation();
        }

        runtime.Log.Info($"Scene '{scene.Name}' loaded.");
        SceneLoaded?.Invoke(scene);
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex,
                $"The build list has {buildList.Count} scenes.");
        }
    }

    private int ResolveName(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named '{name}' is in the build list.", nameof(name));
        }

        return index;
    }
}
