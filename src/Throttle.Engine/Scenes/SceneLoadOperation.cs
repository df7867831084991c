namespace Throttle.Engine.Scenes;

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 while loading and holds there until
/// activation is allowed; it reads 1 once the scene has been switched to.
/// </summary>
public sealed class SceneLoadOperation : Routines.IWaitSignal
{
    internal SceneLoadOperation(int buildIndex)
    {
        BuildIndex = buildIndex;
    }

    public int BuildIndex { get; }

    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    bool Routines.IWaitSignal.IsComplete => IsDone;

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
