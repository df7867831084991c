using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Splash;

/// <summary>Turns its element clockwise on the real clock, so it spins even while the game clock is stopped.</summary>
public sealed class BusySpinner : Component
{
    public float degreesPerSecond = 300f;

    private RectTransform? rect;
    private float angle;

    protected override void OnCreate() => rect = RectTransform.Of(Owner);

    protected override void OnUpdate()
    {
        if (rect != null)
        {
            angle = (angle - degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
            rect.Rotation = angle;
        }
    }
}
