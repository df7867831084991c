using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Emits and moves particles in the engine, so game code can ask whether an effect still plays
/// without a window. A cycle lasts <see cref="Duration"/> seconds of game time: the system emits
/// <see cref="EmissionRate"/> particles per second and fires its <see cref="Bursts"/> at their times;
/// a looping system starts the next cycle, another stops emitting and its particles die out.
/// The particle store is allocated once, up to <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal int RegistryIndex = -1;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private float cycleTime;
    private float emissionDebt;
    private bool firstCycleStep;
    private RandomSource? random;

    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = new();

    /// <summary>Seconds a particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = 1f;

    /// <summary>Metres per second along the emission direction.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;

    /// <summary>Width of a particle in metres.</summary>
    public FloatRange StartSize { get; set; } = 1f;

    public ColorF StartColor { get; set; } = ColorF.White;

    /// <summary>When set, each particle starts at a random blend between StartColor and this.</summary>
    public ColorF? StartColorAlternative { get; set; }

    /// <summary>Degrees per second each particle spins.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;

    public ColorGradient ColorOverLifetime { get; set; } = ColorGradient.Constant;

    public ParticleCurve SizeOverLifetime { get; set; } = ParticleCurve.Constant;

    /// <summary>Multiples of the earth's pull (9.81 m/s² down) on the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second (0 keeps it all).</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 0.5f;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public int MaxParticles { get; set; } = 1000;

    public Picture? Texture { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>True from Play until Stop, or until a non-looping system's last particle died.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while emitting within the current cycle.</summary>
    public bool IsEmitting => playing && (Loop || cycleTime < Duration);

    /// <summary>True while it plays or any particle lives.</summary>
    public bool IsEffectAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, in the simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => cycleTime;

    public void Play()
    {
        if (playing && IsEmitting)
        {
            return;
        }

        playing = true;
        cycleTime = 0f;
        emissionDebt = 0f;
        firstCycleStep = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless clear is set.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => count = 0;

    /// <summary>Emits n particles now, whether or not the system plays.</summary>
    public void Emit(int n)
    {
        // A burst grows the particle store once, to the size that doubling one particle at a time would reach.
        var capacity = Math.Max(1, MaxParticles);
        var wanted = (int)Math.Min(capacity, (long)count + Math.Max(0, n));
        if (wanted > particles.Length)
        {
            long size = particles.Length;
            while (size < wanted)
            {
                size = Math.Min(capacity, Math.Max(16, size * 2));
            }

            Array.Resize(ref particles, (int)size);
        }

        for (var i = 0; i < n; i++)
        {
            if (!Spawn())
            {
                return;
            }
        }
    }

    /// <summary>Where a particle is in world space.</summary>
    public Vector3 WorldPosition(in Particle particle) =>
        SimulationSpace == ParticleSimulationSpace.World ? particle.Position : Transform.TransformPoint(particle.Position);

    public float CurrentSize(in Particle particle) => particle.StartSize * SizeOverLifetime.Evaluate(particle.LifeFraction);

    public ColorF CurrentColor(in Particle particle) => particle.StartColor * ColorOverLifetime.Evaluate(particle.LifeFraction);

    /// <summary>Advances emission and every live particle by dt seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        MoveParticles(dt);
        if (playing)
        {
            AdvanceCycle(dt);
        }
    }

    protected internal override void OnEnable()
    {
        RenderingSystem.Of(Runtime).Register(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        RenderingSystem.Of(Runtime).Unregister(this);
        // Leaving the world ends an effect the way deactivation does: no half-played leftovers on return.
        playing = false;
        count = 0;
    }

    protected internal override void OnLateUpdate() => Simulate(Time.DeltaTime);

    protected internal override void OnCloned()
    {
        random = null;
        particles = [];
        count = 0;
    }

    private void MoveParticles(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        var keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle into this slot and look at the slot again.
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
        }
    }

    private void AdvanceCycle(float dt)
    {
        var from = cycleTime;
        var to = cycleTime + dt;
        if (!Loop && from >= Duration)
        {
            if (count == 0)
            {
                playing = false;
            }

            return;
        }

        var emitUntil = Loop ? to : MathF.Min(to, Duration);
        FireBursts(from, emitUntil, firstCycleStep);
        firstCycleStep = false;
        emissionDebt += EmissionRate * (emitUntil - from);
        var due = (int)emissionDebt;
        emissionDebt -= due;
        Emit(due);

        if (Loop && Duration > 0f && to >= Duration)
        {
            // A new cycle: the remaining time counts in it, and its bursts at 0 fire again.
            to -= Duration;
            FireBursts(0f, to, includeStart: true);
        }

        cycleTime = to;
    }

    private void FireBursts(float from, float to, bool includeStart)
    {
        for (var i = 0; i < Bursts.Count; i++)
        {
            var at = Bursts[i].Time;
            if ((at > from || (includeStart && at >= from)) && at <= to)
            {
                Emit(Bursts[i].Count);
            }
        }
    }

    private bool Spawn()
    {
        var capacity = Math.Max(1, MaxParticles);
        if (count >= capacity)
        {
            return false;
        }

        if (count == particles.Length)
        {
            Array.Resize(ref particles, Math.Min(capacity, Math.Max(16, particles.Length * 2)));
        }

        random ??= new RandomSource(RenderingSystem.Of(Runtime).NextEffectSeed());
        Vector3 position;
        Vector3 direction;
        if (Shape == ParticleShape.Sphere)
        {
            direction = Vectors.Normalized(random.InsideUnitSphere);
            if (direction == Vector3.Zero)
            {
                direction = Vector3.UnitY;
            }

            position = direction * (ShapeRadius * random.Value);
        }
        else
        {
            var disc = random.InsideUnitCircle;
            position = new Vector3(disc.X, disc.Y, 0f) * ShapeRadius;
            // Particles at the rim lean out by the full angle, those at the centre fly straight.
            var spread = MathF.Tan(ShapeAngle * MathF.PI / 180f);
            var outward = disc.LengthSquared() > 1e-8f ? disc : random.InsideUnitCircle;
            direction = Vectors.Normalized(new Vector3(outward.X * spread, outward.Y * spread, 1f));
        }

        var speed = StartSpeed.Lerp(random.Value);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Transform.TransformDirection(direction);
        }

        var color = StartColorAlternative is { } other ? ColorF.Lerp(StartColor, other, random.Value) : StartColor;
        particles[count++] = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Lerp(random.Value)),
            StartSize = StartSize.Lerp(random.Value),
            StartColor = color,
            Rotation = random.Range(0f, 360f),
            RotationSpeed = RotationSpeed.Lerp(random.Value),
        };
        return true;
    }
}
