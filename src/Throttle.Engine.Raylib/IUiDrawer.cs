using Throttle.Engine.Core;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Draws the interface over the 3D view, once per frame, in window pixels with the origin at the
/// top-left. The desktop host calls it after the scene and before the frame-time overlay.
/// </summary>
public interface IUiDrawer
{
    void Draw(Runtime runtime, int width, int height);
}
