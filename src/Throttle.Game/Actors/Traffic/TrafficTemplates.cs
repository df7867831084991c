using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Scenes;
using Throttle.Game.Utilities;

namespace Throttle.Game.Actors.Traffic;

/// <summary>
/// The traffic car and train templates, made by code. A traffic car is an <see cref="ObstacleCar"/> root
/// with a physics body and a box collider, tagged "OtherCar" in layer 9; its model is hung below it when a
/// spawner sets it up, and <see cref="TrafficCollider"/> then fits the box to that model. A train is a
/// locomotive with carriages behind it (forward is +z), every part tagged "train", on one kinematic body.
/// </summary>
public static class TrafficTemplates
{
    /// <summary>Names under which the game content offers these templates.</summary>
    public const string CarName = "Traffic/Car";

    public const string FreightTrainName = "Trains/Freight";

    public const string PassengerTrainName = "Trains/Passenger";

    /// <summary>The prefix of a traffic car's model name: "Traffic/" and a catalogue car's id.</summary>
    public const string ModelPrefix = "Traffic/";

    /// <summary>
    /// Paints of the traffic: soft everyday tones, none of them a yellow or an amber and none close to the
    /// player's marker colour (<see cref="PlayerCarMarker.SignatureColor"/>) or to a catalogue car's paint, so that the
    /// player's car stands out whatever it is.
    /// </summary>
    public static IReadOnlyList<ColorF> TrafficPaints { get; } =
    [
        ColorF.FromHtml("#8C96A3"), ColorF.FromHtml("#5B6B7E"), ColorF.FromHtml("#A7ADB4"), ColorF.FromHtml("#7D5A5A"),
        ColorF.FromHtml("#5E7462"), ColorF.FromHtml("#C9C3B8"), ColorF.FromHtml("#4A4F5A"), ColorF.FromHtml("#6F6A86"),
    ];

    /// <summary>The look of a catalogue model when it drives as traffic: the same body, a traffic paint by model number.</summary>
    public static VehicleLook TrafficLook(string id, VehicleLook look)
    {
        var hash = StableHash.Of(id, 0);
        var body = TrafficPaints[(int)((uint)hash % (uint)TrafficPaints.Count)];
        var accent = look.Kind == "police" ? look.Accent : ColorF.FromHtml("#33363C");
        return new VehicleLook(look.Kind, body, accent);
    }

    /// <summary>The traffic car of the levels: turns at 3 per second, its own cap 25 (the entries set theirs).</summary>
    public static Template TrafficCar() => Car(CarName, turnSpeed: 3f, maxSpeed: 25f);

    /// <summary>The long goods train: locomotive and six wagons.</summary>
    public static Template FreightTrain() =>
        Train(FreightTrainName, carriages: 6, new ColorF(0.55f, 0.2f, 0.15f), new ColorF(0.35f, 0.36f, 0.38f));

    /// <summary>The short passenger train: locomotive and three carriages.</summary>
    public static Template PassengerTrain() =>
        Train(PassengerTrainName, carriages: 3, new ColorF(0.15f, 0.35f, 0.7f), new ColorF(0.85f, 0.86f, 0.88f));

    /// <summary>A traffic car root without a model: the spawner's entry chooses the model.</summary>
    public static Template Car(string name, float turnSpeed, float maxSpeed)
    {
        var root = new SceneObject(name) { Tag = ActorTags.OtherCar, Layer = ActorTags.TrafficLayer };
        var car = root.AddComponent<ObstacleCar>();
        car.turnSpeed = turnSpeed;
        car.maxSpeed = maxSpeed;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 2f;
        body.Drag = 0.5f;
        body.AngularDrag = 2f;
        // Upright until the first collision frees the axes.
        body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.3f, 1.8f, 5.6f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<TrafficCollider>();
        return new Template(root);
    }

    /// <summary>A train: a locomotive at the front and <paramref name="carriages"/> carriages trailing along −z.</summary>
    public static Template Train(string name, int carriages, ColorF paint, ColorF carriagePaint)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(carriages);
        var root = new SceneObject(name) { Tag = ActorTags.Train };
        var body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        const float width = 3.2f;
        const float locomotiveLength = 14f;
        const float carriageLength = 16f;
        const float gap = 1f;

        var locomotive = Part(root, "Locomotive", 0f, new Vector3(width, 4.2f, locomotiveLength));
        var builder = new MeshBuilder(name + "Locomotive");
        builder.VertexColor = new ColorF(0.12f, 0.12f, 0.13f);
        builder.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(width - 0.4f, 0.9f, locomotiveLength - 0.6f));
        builder.VertexColor = paint;
        builder.AddBox(new Vector3(0f, 2.1f, 0f), new Vector3(width, 2.4f, locomotiveLength - 0.6f));
        builder.AddBox(new Vector3(0f, 3.6f, -4f), new Vector3(width, 1.2f, 4.6f));
        builder.VertexColor = new ColorF(0.95f, 0.8f, 0.2f);
        builder.AddBox(new Vector3(0f, 1.2f, locomotiveLength * 0.5f - 0.3f), new Vector3(width + 0.1f, 0.6f, 0.6f));
        builder.VertexColor = new ColorF(0.1f, 0.13f, 0.17f);
        builder.AddBox(new Vector3(0f, 3.7f, -1.7f), new Vector3(width - 0.4f, 0.6f, 0.1f));
        builder.VertexColor = new ColorF(1f, 0.97f, 0.82f);
        builder.AddBox(new Vector3(0f, 2.6f, locomotiveLength * 0.5f - 0.28f), new Vector3(0.6f, 0.4f, 0.05f));
        Paint(locomotive, builder);

        var z = -(locomotiveLength * 0.5f) - gap - (carriageLength * 0.5f);
        for (var i = 0; i < carriages; i++)
        {
            var carriage = Part(root, $"Carriage_{i}", z, new Vector3(width, 3.8f, carriageLength));
            var b = new MeshBuilder($"{name}Carriage{i}");
            b.VertexColor = new ColorF(0.12f, 0.12f, 0.13f);
            b.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(width - 0.4f, 0.9f, carriageLength - 0.6f));
            b.VertexColor = i % 2 == 0 ? carriagePaint : ColorF.Lerp(carriagePaint, paint, 0.35f);
            b.AddBox(new Vector3(0f, 2.35f, 0f), new Vector3(width, 2.9f, carriageLength));
            b.VertexColor = new ColorF(0.1f, 0.13f, 0.17f);
            b.AddBox(new Vector3(0f, 2.8f, 0f), new Vector3(width + 0.02f, 0.8f, carriageLength - 2f));
            Paint(carriage, b);
            z -= carriageLength + gap;
        }

        return new Template(root);
    }

    private static SceneObject Part(SceneObject root, string name, float z, Vector3 size)
    {
        var part = root.CreateChild(name, new Vector3(0f, 0f, z));
        part.Tag = ActorTags.Train;
        var box = part.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        return part;
    }

    private static void Paint(SceneObject part, MeshBuilder builder)
    {
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh();
        renderer.Material = new Material(part.Name + "Paint", ColorF.White);
    }
}

/// <summary>
/// Fits a traffic car's box collider to the model below it at start, so that a bus is as long to touch
/// as it looks. Without a model the template's box stays.
/// </summary>
public sealed class TrafficCollider : Component
{
    // Every spawned car fits its box once; the renderers are gathered into one list on the game's thread.
    [ThreadStatic]
    private static List<MeshRenderer>? renderers;

    protected override void Start() => Fit();

    public void Fit()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null)
        {
            return;
        }

        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
        Bounds? total = null;
        var found = renderers ??= new List<MeshRenderer>();
        Owner.GetComponentsInChildren(found);
        foreach (var renderer in found)
        {
            if (renderer.Mesh == null || renderer.CastShadows == ShadowMode.ShadowsOnly)
            {
                continue;
            }

            var local = renderer.Mesh.Bounds.Transformed(renderer.Transform.LocalToWorldMatrix * toLocal);
            total = total is { } t ? t.Encapsulate(local) : local;
        }

        found.Clear();
        if (total is { } bounds && bounds.Size.X > 0f && bounds.Size.Z > 0f)
        {
            box.Size = bounds.Size;
            box.Center = bounds.Center;
        }
    }
}
