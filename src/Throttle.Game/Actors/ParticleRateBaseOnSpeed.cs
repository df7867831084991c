using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors;

/// <summary>
/// Sets a particle system's emission rate from the player car's speed: from <see cref="minRate"/> at a
/// standstill up in proportion to <see cref="maxSpeed"/>, and <see cref="maxRate"/> from 40 on. Away from a
/// car (a garage stand) the system keeps the rate it was made with.
/// </summary>
public sealed class ParticleRateBaseOnSpeed : Component
{
    /// <summary>From this speed on the rate is <see cref="maxRate"/>, whatever <see cref="maxSpeed"/> says.</summary>
    public const float FullRateSpeed = 40f;

    public ParticleSystem? particleSystem;
    public float maxSpeed = 80f;
    public float maxRate = 2000f;
    public float minRate;

    private CarDrive? carDrive;

    /// <summary>
    /// The rate at speed s. A top speed of 0 or less cannot scale anything: any motion then gives the full rate.
    /// </summary>
    public float RateAt(float speed)
    {
        if (speed >= FullRateSpeed)
        {
            return maxRate;
        }

        if (!(maxSpeed > 0f))
        {
            return speed > 0f ? maxRate : minRate;
        }

        return minRate + speed * (maxRate - minRate) / maxSpeed;
    }

    public void FindParticleSystem() => particleSystem = Owner.GetComponent<ParticleSystem>();

    protected override void Start()
    {
        if (particleSystem == null)
        {
            FindParticleSystem();
        }

        carDrive = GetComponentInParent<CarDrive>();
    }

    protected override void OnUpdate()
    {
        var car = carDrive;
        if (particleSystem == null || car == null || !car.IsAlive)
        {
            return;
        }

        particleSystem.EmissionRate = RateAt(car.currentspeed);
    }
}
