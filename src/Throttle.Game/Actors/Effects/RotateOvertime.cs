using Throttle.Engine.Core;

namespace Throttle.Game.Actors.Effects;

/// <summary>Spins its object about the world z angle by <see cref="rotateSpeed"/> degrees per second.</summary>
public sealed class RotateOvertime : Component
{
    public float rotateSpeed = 360f;

    protected override void OnUpdate()
    {
        var euler = Transform.EulerAngles;
        euler.Z += rotateSpeed * Time.DeltaTime;
        Transform.EulerAngles = euler;
    }
}
