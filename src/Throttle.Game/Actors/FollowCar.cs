using Throttle.Engine.Core;

namespace Throttle.Game.Actors;

/// <summary>Drags its object after the player's car with a lag that shrinks as the car speeds up.</summary>
public sealed class FollowCar : Component
{
    public float speedMultiplier = 0.9f;
    private CarDrive? car;

    protected override void Start() => Transform.SetParent(null, true);

    protected override void OnPhysicsStep()
    {
        if (car == null || !car.Exists())
        {
            car = Runtime.FindObjectOfType<CarDrive>();
            if (car == null)
            {
                return;
            }
        }

        var f = Math.Clamp(car.currentspeed * speedMultiplier * Time.FixedDeltaTime, 0f, 1f);
        Transform.Position += (car.Transform.Position - Transform.Position) * f;
    }
}
