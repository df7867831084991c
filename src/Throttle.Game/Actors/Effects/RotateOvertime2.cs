using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Game.Actors.Effects;

/// <summary>Adds <see cref="rotateSpeed"/> degrees per second, per axis, to its object's local Euler angles.</summary>
public sealed class RotateOvertime2 : Component
{
    public Vector3 rotateSpeed;

    protected override void OnUpdate() => Transform.LocalEulerAngles += rotateSpeed * Time.DeltaTime;
}
