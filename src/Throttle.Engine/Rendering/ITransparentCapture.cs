using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Draws a runtime's scene off screen, as its cameras see it, on a see-through background and writes it as
/// a PNG. The drawing backend provides it; the engine and the game only ask.
/// </summary>
public interface ITransparentCapture
{
    /// <summary>
    /// Draws the scene now and writes what was drawn, cropped to its visible pixels and scaled to fit within
    /// <paramref name="maxWidth"/> x <paramref name="maxHeight"/>, to <paramref name="path"/>. False, with
    /// the reason in the runtime's log, when nothing was drawn or the file could not be written.
    /// <paramref name="layers"/> above 1 lays the view over itself that many times, so that faint see-through
    /// effects read as clearly as a denser one would.
    /// </summary>
    bool CaptureToPng(Runtime runtime, string path, int maxWidth, int maxHeight, int layers = 1);
}
