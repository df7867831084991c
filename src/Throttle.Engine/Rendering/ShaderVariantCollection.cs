using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>
/// What the renderer should have ready before a scene first draws. Our one lit shader is built with the window,
/// so warming it means making the lazily made GPU resources of the loaded scenes ahead of time.
/// </summary>
public sealed class ShaderVariantCollection
{
    /// <summary>True once <see cref="WarmUp"/> has run.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>Blocks until the backend has made what it draws with; returns how many resources it made (0 headless).</summary>
    public int WarmUp(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var made = RenderingSystem.Of(runtime).WarmUp();
        IsWarmedUp = true;
        return made;
    }
}
