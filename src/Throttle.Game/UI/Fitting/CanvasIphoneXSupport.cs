using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Device;
using Throttle.Engine.Routines;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Fitting;

/// <summary>
/// Tall screens: at start the canvas matches the width below an aspect (width / height) of 0.56 and the height
/// from there up; a frame later the safe-area panel is stretched over its parent and, on a tall phone with a
/// notch (iPhone), pulled in to the safe area's top and bottom. Elsewhere the panel stays full-screen.
/// </summary>
public sealed class CanvasIphoneXSupport : Component
{
    public const float TallAspect = 0.56f;

    public Canvas? canvasScaler;
    public RectTransform? panelSafeArea;

    protected override void Start()
    {
        if (canvasScaler != null)
        {
            canvasScaler.MatchWidthOrHeight = Aspect() < TallAspect ? 0f : 1f;
        }

        StartRoutine(SafeAreaNextFrame());
    }

    public void UpdateSafeArea()
    {
        if (panelSafeArea == null)
        {
            return;
        }

        panelSafeArea.AnchorMin = Vector2.Zero;
        panelSafeArea.AnchorMax = Vector2.One;
        panelSafeArea.OffsetMin = Vector2.Zero;
        panelSafeArea.OffsetMax = Vector2.Zero;
        if (Runtime.Device.Platform != DevicePlatform.IPhone || Aspect() >= TallAspect)
        {
            return;
        }

        // The safe area is in window pixels from the top; the offsets want its edges measured from the bottom.
        var ui = UiSystem.Of(Runtime);
        var screenHeight = ui.ScreenSize.Y;
        var safe = ui.SafeArea;
        var bottom = screenHeight - (safe.Y + safe.Height);
        var top = screenHeight - safe.Y;
        var height = panelSafeArea.Size.Y;
        panelSafeArea.OffsetMin = new Vector2(0f, height * (bottom / screenHeight));
        panelSafeArea.OffsetMax = new Vector2(0f, height * (top / screenHeight) - height);
    }

    private IEnumerator SafeAreaNextFrame()
    {
        yield return Wait.NextFrame;
        UpdateSafeArea();
    }

    private float Aspect()
    {
        var screen = UiSystem.Of(Runtime).ScreenSize;
        return screen.X / screen.Y;
    }
}
