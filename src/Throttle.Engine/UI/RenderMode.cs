namespace Throttle.Engine.UI;

/// <summary>Whether a canvas covers the window or stands in the 3D world (signs in the level).</summary>
public enum RenderMode
{
    ScreenSpace,
    World,
}
