using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>
/// What the renderer should have ready before a scene first draws. Our one lit shader is built with the window,
/// so warming means making the backend's lazily made resources ahead of time.
/// </summary>
public sealed class ShaderVariantCollection
{
    /// <summary>Blocks until the backend has made what it draws with (nothing headless).</summary>
    public void WarmUp(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RenderingSystem.Of(runtime).WarmUp();
    }
}
