using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors.Effects;

namespace Throttle.Game.Actors;

/// <summary>
/// The player's vehicle models: a <see cref="CarModels"/> model with its animation (wheels, body), an
/// exhaust with idle and driving smoke switched by the speed, and a roof sprinkler of water cooling that
/// stays only in time-attack levels. Children added to the model: "IdleSmoke", "DrivingSmoke" and
/// "WaterCooling" (with its "Sprinkler" and "Spray").
/// </summary>
public static class PlayerCarModels
{
    public const string IdleSmokeName = "IdleSmoke";
    public const string DrivingSmokeName = "DrivingSmoke";
    public const string WaterCoolingName = "WaterCooling";

    private static readonly ColorF IdleGrey = new(0.42f, 0.42f, 0.45f, 0.6f);
    private static readonly ColorF IdleGreyLight = new(0.62f, 0.62f, 0.65f, 0.45f);
    private static readonly ColorF Dust = new(0.86f, 0.79f, 0.64f, 0.75f);
    private static readonly ColorF DustLight = new(0.93f, 0.88f, 0.76f, 0.6f);
    private static readonly ColorF Water = new(0.55f, 0.82f, 1f, 0.85f);
    private static readonly ColorF WaterLight = new(0.88f, 0.97f, 1f, 0.75f);
    private static readonly ColorF SprinklerMetal = new(0.7f, 0.74f, 0.8f);

    /// <summary>Builds a detached player model of the kind (see <see cref="CarModels.Build"/>).</summary>
    public static SceneObject Build(string kind, ColorF body, ColorF accent)
    {
        var root = CarModels.Build(kind, body, accent);
        var bike = CarModels.IsBike(kind);
        var bodyObject = root.Find(CarModels.BodyName)!;
        var bounds = bodyObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;

        var animation = root.AddComponent<PlayerCarAnimationController>();
        animation.body = bodyObject;
        var wheels = root.Find(CarModels.WheelsName)!.Transform;
        for (var i = 0; i < wheels.ChildCount; i++)
        {
            animation.wheels.Add(wheels.GetChild(i).Owner);
        }

        // The exhaust pipe sits low at the back, right of the middle; a bike's beside its rear wheel.
        var exhaust = bike
            ? new Vector3(0.16f, bounds.Min.Y + 0.25f, bounds.Min.Z + 0.1f)
            : new Vector3(bounds.Max.X * 0.5f, bounds.Min.Y + 0.12f, bounds.Min.Z - 0.05f);
        var smoke = root.AddComponent<SmokeController>();
        smoke.idleSmoke = IdleSmoke(root, exhaust);
        smoke.drivingSmoke = DrivingSmoke(root, new Vector3(0f, 0.25f, bounds.Min.Z - 0.15f), bike ? 0.2f : bounds.Max.X * 0.6f);

        WaterCooling(root, new Vector3(0f, bounds.Max.Y + 0.02f, bike ? -0.35f : (bounds.Min.Z + bounds.Max.Z) * 0.5f));
        return root;
    }

    /// <summary>Small grey puffs from the pipe while the car stands or creeps.</summary>
    private static ParticleSystem IdleSmoke(SceneObject root, Vector3 at)
    {
        var holder = root.CreateChild(IdleSmokeName, at);
        // Backwards (-z) and a little up.
        holder.Transform.LocalRotation = Rotations.FromEuler(-20f, 180f, 0f);
        var p = holder.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.EmissionRate = 14f;
        p.StartLifetime = new FloatRange(0.8f, 1.2f);
        p.StartSpeed = new FloatRange(0.5f, 0.9f);
        p.StartSize = new FloatRange(0.18f, 0.3f);
        p.StartColor = IdleGrey;
        p.StartColorAlternative = IdleGreyLight;
        p.SizeOverLifetime = new ParticleCurve(0.6f, 2.2f);
        p.ColorOverLifetime = ColorGradient.FadeOut;
        p.ShapeAngle = 10f;
        p.ShapeRadius = 0.04f;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.GravityModifier = -0.06f;
        p.Drag = 0.8f;
        p.MaxParticles = 32;
        return p;
    }

    /// <summary>A cloud of road dust thrown up behind the rear wheels, thicker the faster the car goes.</summary>
    private static ParticleSystem DrivingSmoke(SceneObject root, Vector3 at, float halfWidth)
    {
        var holder = root.CreateChild(DrivingSmokeName, at);
        holder.Transform.LocalRotation = Rotations.FromEuler(-10f, 180f, 0f);
        var p = holder.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.EmissionRate = 0f;
        p.StartLifetime = new FloatRange(0.5f, 0.9f);
        p.StartSpeed = new FloatRange(2f, 4f);
        p.StartSize = new FloatRange(0.6f, 1f);
        p.StartColor = Dust;
        p.StartColorAlternative = DustLight;
        p.SizeOverLifetime = new ParticleCurve(0.7f, 2.6f);
        p.ColorOverLifetime = ColorGradient.FadeOut;
        p.ShapeAngle = 18f;
        p.ShapeRadius = halfWidth;
        p.SimulationSpace = ParticleSimulationSpace.World;
        p.GravityModifier = -0.04f;
        p.Drag = 2f;
        p.MaxParticles = 96;
        var rate = holder.AddComponent<ParticleRateBaseOnSpeed>();
        rate.particleSystem = p;
        rate.maxSpeed = ParticleRateBaseOnSpeed.FullRateSpeed;
        rate.minRate = 0f;
        rate.maxRate = 110f;
        return p;
    }

    /// <summary>A turning sprinkler on the roof spraying water over the car, kept only in time-attack levels.</summary>
    private static void WaterCooling(SceneObject root, Vector3 at)
    {
        var cooling = root.CreateChild(WaterCoolingName, at);
        cooling.AddComponent<WaterCoolingAutoHide>();

        var sprinkler = cooling.CreateChild("Sprinkler");
        var builder = new MeshBuilder("Sprinkler");
        CarModels.Box(builder, SprinklerMetal, new Vector3(0f, 0.06f, 0f), new Vector3(0.08f, 0.12f, 0.08f));
        CarModels.Box(builder, SprinklerMetal, new Vector3(0f, 0.13f, 0f), new Vector3(0.5f, 0.04f, 0.05f));
        var renderer = sprinkler.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh();
        renderer.Material = new Material("Sprinkler", ColorF.White);
        var turn = sprinkler.AddComponent<Rotator>();
        turn.speed = 540f;
        turn.ForwardY = true;

        var spray = cooling.CreateChild("Spray", new Vector3(0f, 0.15f, 0f));
        // Straight up; the drops fall back over the car.
        spray.Transform.LocalRotation = Rotations.FromEuler(-90f, 0f, 0f);
        var p = spray.AddComponent<ParticleSystem>();
        p.EmissionRate = 70f;
        p.StartLifetime = new FloatRange(0.5f, 0.8f);
        p.StartSpeed = new FloatRange(2.5f, 3.8f);
        p.StartSize = new FloatRange(0.07f, 0.13f);
        p.StartColor = Water;
        p.StartColorAlternative = WaterLight;
        p.ColorOverLifetime = ColorGradient.FadeOut;
        p.ShapeAngle = 40f;
        p.ShapeRadius = 0.1f;
        p.SimulationSpace = ParticleSimulationSpace.Local;
        p.GravityModifier = 1f;
        p.MaxParticles = 80;
    }
}
