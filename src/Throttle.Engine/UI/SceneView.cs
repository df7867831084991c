using Throttle.Engine.Rendering;

namespace Throttle.Engine.UI;

/// <summary>
/// An interface element that shows what <see cref="Camera"/> sees, drawn into the element's rectangle in the
/// interface's drawing order: a 3D model can sit on a screen over its background and under later elements.
/// The camera is drawn only here, never into the window on its own; <see cref="Graphic.Color"/> tints the picture.
/// </summary>
public sealed class SceneView : Graphic
{
    private Camera? camera;

    public SceneView()
    {
        RaycastTarget = false;
    }

    public Camera? Camera
    {
        get => camera;
        set
        {
            if (camera != null && !ReferenceEquals(camera, value))
            {
                camera.DrawsIntoView = false;
            }

            camera = value;
            if (camera != null)
            {
                camera.DrawsIntoView = true;
            }
        }
    }
}
