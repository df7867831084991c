using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors;

/// <summary>
/// A low-poly helicopter built by code, in the style of the car models: origin on the ground under the
/// middle of the skids, +Z forward, metres. Children: "Airframe" (cabin, nose glass, engine, tail boom, fins
/// and skids in one vertex-coloured mesh) carrying "Rotor" (spins about y) and "TailRotor" (spins about x).
/// </summary>
public static class HelicopterModel
{
    public const string AirframeName = "Airframe";
    public const string RotorName = "Rotor";
    public const string TailRotorName = "TailRotor";

    private static readonly ColorF Glass = new(0.16f, 0.24f, 0.32f);
    private static readonly ColorF Metal = new(0.22f, 0.23f, 0.25f);
    private static readonly ColorF Blade = new(0.1f, 0.1f, 0.11f);

    /// <summary>Builds a detached helicopter painted <paramref name="body"/> with <paramref name="accent"/> stripes.</summary>
    public static SceneObject Build(string name, ColorF body, ColorF accent)
    {
        var root = new SceneObject(name);
        var airframe = root.CreateChild(AirframeName);
        var b = new MeshBuilder(name + "Airframe");

        // Cabin, a rounded glass nose and the engine housing on the roof.
        Box(b, body, new Vector3(0f, 1.55f, 0.1f), new Vector3(1.6f, 1.5f, 2.6f));
        Box(b, accent, new Vector3(0f, 1.2f, 0.1f), new Vector3(1.64f, 0.22f, 2.64f));
        b.VertexColor = Glass;
        b.AddSphere(new Vector3(0f, 1.62f, 1.35f), 0.8f, 12, 8);
        Box(b, Glass, new Vector3(0f, 1.85f, 0.25f), new Vector3(1.66f, 0.55f, 1.2f));
        Box(b, body, new Vector3(0f, 2.45f, -0.25f), new Vector3(1.0f, 0.5f, 1.6f));
        b.VertexColor = Metal;
        b.AddCylinder(new Vector3(0f, 2.85f, 0f), 0.12f, 0.1f, 0.4f, 8);

        // Tail boom, fin with the tail rotor's hub, and the small horizontal stabiliser.
        Box(b, body, new Vector3(0f, 1.95f, -2.7f), new Vector3(0.42f, 0.42f, 3.0f));
        Box(b, accent, new Vector3(0f, 1.95f, -3.2f), new Vector3(0.46f, 0.46f, 0.5f));
        Box(b, body, new Vector3(0f, 2.45f, -4.15f), new Vector3(0.14f, 1.2f, 0.7f));
        Box(b, body, new Vector3(0f, 1.98f, -3.85f), new Vector3(1.4f, 0.08f, 0.4f));

        // Skids on two struts each.
        foreach (var side in new[] { -1f, 1f })
        {
            Box(b, Metal, new Vector3(side * 0.85f, 0.06f, 0.15f), new Vector3(0.12f, 0.12f, 3.0f));
            Box(b, Metal, new Vector3(side * 0.85f, 0.12f, 1.68f), new Vector3(0.12f, 0.12f, 0.22f));
            Box(b, Metal, new Vector3(side * 0.75f, 0.45f, 0.85f), new Vector3(0.08f, 0.75f, 0.08f));
            Box(b, Metal, new Vector3(side * 0.75f, 0.45f, -0.65f), new Vector3(0.08f, 0.75f, 0.08f));
        }

        var frame = airframe.AddComponent<MeshRenderer>();
        frame.Mesh = b.ToMesh();
        frame.Material = new Material(name + "Paint", ColorF.White);

        var rotor = airframe.CreateChild(RotorName, new Vector3(0f, 3.08f, 0f));
        var blades = new MeshBuilder(name + "Rotor");
        Box(blades, Blade, Vector3.Zero, new Vector3(0.28f, 0.05f, 8.4f));
        Box(blades, Blade, Vector3.Zero, new Vector3(8.4f, 0.05f, 0.28f));
        blades.VertexColor = Metal;
        blades.AddCylinder(Vector3.Zero, 0.22f, 0.18f, 0.16f, 8);
        AddRenderer(rotor, blades, name + "Rotor");

        var tail = airframe.CreateChild(TailRotorName, new Vector3(0.13f, 2.5f, -4.3f));
        var tailBlades = new MeshBuilder(name + "TailRotor");
        Box(tailBlades, Blade, Vector3.Zero, new Vector3(0.04f, 1.3f, 0.16f));
        Box(tailBlades, Blade, Vector3.Zero, new Vector3(0.04f, 0.16f, 1.3f));
        AddRenderer(tail, tailBlades, name + "TailRotor");

        var motion = root.AddComponent<HelicopterMotion>();
        motion.airframe = airframe.Transform;
        motion.rotor = rotor.Transform;
        motion.tailRotor = tail.Transform;
        return root;
    }

    private static void AddRenderer(SceneObject obj, MeshBuilder builder, string name)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh();
        renderer.Material = new Material(name, ColorF.White);
    }

    private static void Box(MeshBuilder b, ColorF color, Vector3 centre, Vector3 size) => CarModels.Box(b, color, centre, size);
}

/// <summary>
/// Spins a helicopter's rotors and lets its airframe bob a little as it hovers. Only the children move, so
/// whatever places the helicopter (a tween of its root) is left alone. The motion follows game time.
/// </summary>
public sealed class HelicopterMotion : Component
{
    public Transform? airframe;
    public Transform? rotor;
    public Transform? tailRotor;

    /// <summary>Main rotor turns per second; the tail rotor turns three times as fast.</summary>
    public float rotorTurnsPerSecond = 1.6f;

    /// <summary>Height of the hover bob in metres and its period in seconds.</summary>
    public float bobHeight = 0.18f;

    public float bobPeriod = 1.8f;

    private float time;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        time += dt;
        var degrees = rotorTurnsPerSecond * 360f * dt;
        if (rotor != null)
        {
            rotor.LocalRotation = Quaternion.Normalize(rotor.LocalRotation * Rotations.FromEuler(0f, degrees, 0f));
        }

        if (tailRotor != null)
        {
            tailRotor.LocalRotation = Quaternion.Normalize(tailRotor.LocalRotation * Rotations.FromEuler(3f * degrees, 0f, 0f));
        }

        if (airframe != null)
        {
            airframe.LocalPosition = new Vector3(0f, bobHeight * MathF.Sin(time * MathF.Tau / bobPeriod), 0f);
        }
    }
}
