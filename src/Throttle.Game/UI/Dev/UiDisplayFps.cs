using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Dev;

/// <summary>
/// The frame rate as a text, averaged over windows of 1 / <see cref="updateRateSeconds"/> seconds of real time;
/// between updates the text keeps the last figure.
/// </summary>
public sealed class UiDisplayFps : Component
{
    public string formatedString = "{value} FPS";
    public Text? txtFps;
    public float updateRateSeconds = 4f;
    public int frameCount;
    public float dt;
    public float fps;

    protected override void OnUpdate()
    {
        frameCount++;
        dt += Time.UnscaledDeltaTime;
        var window = 1f / updateRateSeconds;
        if (dt > window)
        {
            fps = frameCount / dt;
            dt -= window;
            frameCount = 0;
            if (txtFps != null)
            {
                var shown = MathF.Round(fps, 1, MidpointRounding.ToEven).ToString("0.0", CultureInfo.InvariantCulture);
                txtFps.Value = formatedString.Replace("{value}", shown, StringComparison.Ordinal);
            }
        }
    }
}
