using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Garage;

/// <summary>Turns the garage's shown model slowly about the vertical axis, on the real clock.</summary>
public sealed class ModelTurntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 24f;

    /// <summary>The heading it starts at: a three-quarter view of the car's front.</summary>
    public float startAngle = 210f;

    private float angle;

    protected override void OnCreate() => angle = startAngle;

    protected override void OnUpdate()
    {
        angle = (angle + (speed * Time.UnscaledDeltaTime)) % 360f;
        Transform.LocalRotation = Rotations.FromEuler(0f, angle, 0f);
    }
}
