using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Fitting;

/// <summary>
/// Fits a canvas to the window's shape at start: narrower than 0.55 (width / height) it matches the width, wider
/// than 9:16 the height; in between it keeps the match it was built with.
/// </summary>
public sealed class CanvasFitScreenSizeController : Component
{
    public const float NarrowAspect = 0.55f;

    public const float WideAspect = 0.5625f;

    public Canvas? canvasScaler;

    protected override void Start()
    {
        if (canvasScaler == null)
        {
            return;
        }

        var screen = UiSystem.Of(Runtime).ScreenSize;
        var aspect = screen.X / screen.Y;
        if (aspect < NarrowAspect)
        {
            canvasScaler.MatchWidthOrHeight = 0f;
        }
        else if (aspect > WideAspect)
        {
            canvasScaler.MatchWidthOrHeight = 1f;
        }
    }
}
