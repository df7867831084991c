using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors;

/// <summary>
/// Switches a car model's exhaust between its idle puffs and its driving smoke by the car's speed: driving
/// smoke from 10 on, idle puffs below 10 and between 10 and 20 (none at exactly 10 or from 20 on).
/// </summary>
public sealed class SmokeController : Component
{
    public const float DrivingFrom = 10f;
    public const float IdleUntil = 20f;

    public ParticleSystem? idleSmoke;
    public ParticleSystem? drivingSmoke;

    private CarDrive? carDrive;

    public static bool IsDrivingSmokeOn(float speed) => speed >= DrivingFrom;

    public static bool IsIdleSmokeOn(float speed) => speed < DrivingFrom || (speed > DrivingFrom && speed < IdleUntil);

    protected override void Start() => carDrive = GetComponentInParent<CarDrive>();

    protected override void OnUpdate()
    {
        var car = carDrive;
        if (car == null || !car.IsAlive)
        {
            return;
        }

        var speed = car.currentspeed;
        Switch(idleSmoke, IsIdleSmokeOn(speed));
        Switch(drivingSmoke, IsDrivingSmokeOn(speed));
    }

    // Stopping rather than deactivating lets the puffs already out fade instead of vanishing at once.
    private static void Switch(ParticleSystem? smoke, bool on)
    {
        if (smoke == null || !smoke.IsAlive)
        {
            return;
        }

        if (on && !smoke.IsEmitting)
        {
            smoke.Play();
        }
        else if (!on && smoke.IsPlaying)
        {
            smoke.Stop();
        }
    }
}
