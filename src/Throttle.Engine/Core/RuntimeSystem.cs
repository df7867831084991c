namespace Throttle.Engine.Core;

/// <summary>
/// An engine service that runs at fixed points of every frame (physics, tweens, interface events,
/// drawing preparation). Systems run in the order they were added.
/// </summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>After input was sampled and queued main-thread actions ran, before physics.</summary>
    protected internal virtual void OnFrameStart()
    {
    }

    /// <summary>Inside each physics step, after the every-physics-step calls: advance and report contacts.</summary>
    protected internal virtual void OnPhysicsStep(float step)
    {
    }

    /// <summary>After the frame's routines, before the after-every-frame calls (tweens advance here).</summary>
    protected internal virtual void OnAfterRoutines()
    {
    }

    /// <summary>After destroyed objects were removed, just before the frame is drawn.</summary>
    protected internal virtual void OnBeforeDraw()
    {
    }

    /// <summary>An object left the world for good.</summary>
    protected internal virtual void OnObjectDestroyed(SceneObject obj)
    {
    }
}
