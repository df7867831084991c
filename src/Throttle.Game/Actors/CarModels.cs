using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors;

/// <summary>
/// Vehicle models built by code from boxes and cylinders. A model is a detached object tree: its
/// origin is on the ground under the middle of the vehicle, +Z is forward, sizes are in metres.
/// Children: "Body" (one mesh with vertex colours: paint, accent, dark glass, lights) and "Wheels",
/// which holds "Wheel_FL", "Wheel_FR", "Wheel_BL", "Wheel_BR" (bikes: "Wheel_F", "Wheel_B"), each
/// centred on its axle with the axle along local x so that spinning about x turns it. Front wheels, and
/// only they, have an "F" in their names: the player car's animation steers those.
/// </summary>
public static class CarModels
{
    public const string BodyName = "Body";
    public const string WheelsName = "Wheels";

    private static readonly ColorF Glass = new(0.10f, 0.13f, 0.17f);
    private static readonly ColorF Trim = new(0.12f, 0.12f, 0.13f);
    private static readonly ColorF HeadLight = new(1f, 0.97f, 0.82f);
    private static readonly ColorF TailLight = new(0.85f, 0.08f, 0.06f);
    private static readonly ColorF Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly ColorF Hub = new(0.72f, 0.73f, 0.76f);
    private static readonly ColorF Skin = new(0.85f, 0.66f, 0.5f);

    private static readonly Dictionary<string, Shape> Shapes = new(StringComparer.OrdinalIgnoreCase)
    {
        // length, width, clearance, body top, cabin rear z, cabin front z, cabin top, wheel radius, front axle z, rear axle z
        ["sedan"] = new(4.4f, 1.8f, 0.3f, 0.95f, -1.25f, 0.75f, 1.42f, 0.34f, 1.35f, -1.35f),
        ["hatchback"] = new(3.9f, 1.75f, 0.3f, 0.95f, -1.9f, 0.6f, 1.48f, 0.32f, 1.2f, -1.25f),
        ["sports"] = new(4.3f, 1.9f, 0.16f, 0.75f, -1.0f, 0.45f, 1.16f, 0.34f, 1.35f, -1.3f, Extra.Spoiler),
        ["suv"] = new(4.6f, 1.9f, 0.45f, 1.2f, -2.15f, 0.7f, 1.85f, 0.4f, 1.45f, -1.45f),
        ["pickup"] = new(5.2f, 1.9f, 0.45f, 1.15f, -0.4f, 0.95f, 1.85f, 0.42f, 1.7f, -1.55f, Extra.Bed),
        ["van"] = new(4.9f, 1.95f, 0.35f, 1.05f, -2.45f, 1.35f, 2.1f, 0.36f, 1.65f, -1.6f),
        ["truck"] = new(7.5f, 2.4f, 0.55f, 1.5f, 2.3f, 3.75f, 2.95f, 0.5f, 2.8f, -2.3f, Extra.Cargo),
        ["bus"] = new(11f, 2.5f, 0.4f, 1.2f, -5.5f, 5.5f, 3.1f, 0.5f, 3.8f, -3.1f, Extra.Bus),
        ["police"] = new(4.4f, 1.8f, 0.3f, 0.95f, -1.25f, 0.75f, 1.42f, 0.34f, 1.35f, -1.35f, Extra.LightBar),
        ["taxi"] = new(4.4f, 1.8f, 0.3f, 0.95f, -1.25f, 0.75f, 1.42f, 0.34f, 1.35f, -1.35f, Extra.TaxiSign),
        ["dirtbike"] = new(2.1f, 0.8f, 0.45f, 1.0f, 0f, 0f, 0f, 0.36f, 0.72f, -0.72f, Extra.Bike),
        ["motorbike"] = new(2.2f, 0.8f, 0.3f, 0.85f, 0f, 0f, 0f, 0.32f, 0.75f, -0.72f, Extra.Bike | Extra.Fairing),
    };

    [Flags]
    private enum Extra
    {
        None = 0,
        Spoiler = 1,
        Bed = 2,
        Cargo = 4,
        Bus = 8,
        LightBar = 16,
        TaxiSign = 32,
        Bike = 64,
        Fairing = 128,
    }

    /// <summary>The kinds <see cref="Build"/> knows, in a fixed order.</summary>
    public static IReadOnlyList<string> Kinds { get; } =
        ["sedan", "hatchback", "sports", "suv", "pickup", "van", "truck", "bus", "police", "taxi", "dirtbike", "motorbike"];

    /// <summary>Whether the kind is a two-wheeler (named "Wheel_F" and "Wheel_B").</summary>
    public static bool IsBike(string kind) => ShapeOf(kind).Extras.HasFlag(Extra.Bike);

    /// <summary>Builds a detached model of the kind, painted <paramref name="body"/> with <paramref name="accent"/> details.</summary>
    public static SceneObject Build(string kind, ColorF body, ColorF accent)
    {
        var shape = ShapeOf(kind);
        var root = new SceneObject("Car_" + kind.ToLowerInvariant());
        var bodyObject = root.CreateChild(BodyName);
        var builder = new MeshBuilder(root.Name + "Body");
        var wheels = root.CreateChild(WheelsName);

        if (shape.Extras.HasFlag(Extra.Bike))
        {
            BuildBike(builder, shape, body, accent);
            AddWheel(wheels, "Wheel_F", new Vector3(0f, shape.WheelRadius, shape.FrontAxle), shape.WheelRadius, 0.16f);
            AddWheel(wheels, "Wheel_B", new Vector3(0f, shape.WheelRadius, shape.RearAxle), shape.WheelRadius, 0.2f);
        }
        else
        {
            BuildCar(builder, shape, body, accent);
            var tyreWidth = shape.Width > 2.2f ? 0.4f : 0.26f;
            // The tyres stand a little proud of the sides, so that the wheels show (and turn) beside the body.
            var x = shape.Width * 0.5f - tyreWidth * 0.5f + 0.02f;
            AddWheel(wheels, "Wheel_FL", new Vector3(-x, shape.WheelRadius, shape.FrontAxle), shape.WheelRadius, tyreWidth);
            AddWheel(wheels, "Wheel_FR", new Vector3(x, shape.WheelRadius, shape.FrontAxle), shape.WheelRadius, tyreWidth);
            AddWheel(wheels, "Wheel_BL", new Vector3(-x, shape.WheelRadius, shape.RearAxle), shape.WheelRadius, tyreWidth);
            AddWheel(wheels, "Wheel_BR", new Vector3(x, shape.WheelRadius, shape.RearAxle), shape.WheelRadius, tyreWidth);
        }

        var renderer = bodyObject.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh();
        renderer.Material = new Material(root.Name + "Paint", ColorF.White);
        return root;
    }

    /// <summary>The model as a template, ready to instantiate.</summary>
    public static Template BuildTemplate(string kind, ColorF body, ColorF accent) => new(Build(kind, body, accent));

    private static Shape ShapeOf(string kind) => Shapes.TryGetValue(kind ?? "", out var shape)
        ? shape
        : throw new ArgumentException($"Unknown vehicle kind '{kind}' (known: {string.Join(", ", Kinds)}).", nameof(kind));

    private static void BuildCar(MeshBuilder b, Shape s, ColorF body, ColorF accent)
    {
        var halfLength = s.Length * 0.5f;
        var halfWidth = s.Width * 0.5f;
        var bodyHeight = s.BodyTop - s.Clearance;

        // Lower body, bumpers and lights.
        Box(b, body, new Vector3(0f, s.Clearance + bodyHeight * 0.5f, 0f), new Vector3(s.Width, bodyHeight, s.Length));
        Box(b, Trim, new Vector3(0f, s.Clearance + 0.12f, halfLength + 0.04f), new Vector3(s.Width - 0.1f, 0.24f, 0.1f));
        Box(b, Trim, new Vector3(0f, s.Clearance + 0.12f, -halfLength - 0.04f), new Vector3(s.Width - 0.1f, 0.24f, 0.1f));
        var lightY = s.BodyTop - 0.16f;
        var lightX = halfWidth - 0.3f;
        foreach (var side in new[] { -1f, 1f })
        {
            Box(b, HeadLight, new Vector3(side * lightX, lightY, halfLength + 0.02f), new Vector3(0.38f, 0.14f, 0.05f));
            Box(b, TailLight, new Vector3(side * lightX, lightY, -halfLength - 0.02f), new Vector3(0.38f, 0.14f, 0.05f));
        }

        // A dark band along the sill in the accent colour.
        Box(b, accent, new Vector3(0f, s.Clearance + bodyHeight * 0.35f, 0f), new Vector3(s.Width + 0.02f, 0.1f, s.Length * 0.7f));

        if (s.Extras.HasFlag(Extra.Cargo))
        {
            // Truck: cab at the front, cargo box behind it.
            Cabin(b, s, body, s.CabinRear, s.CabinFront, s.CabinTop);
            var boxFront = s.CabinRear - 0.15f;
            var boxRear = -halfLength;
            Box(b, accent, new Vector3(0f, s.BodyTop + 1.0f, (boxFront + boxRear) * 0.5f),
                new Vector3(s.Width, 2.0f, boxFront - boxRear));
            return;
        }

        if (s.Extras.HasFlag(Extra.Bus))
        {
            var height = s.CabinTop - s.BodyTop;
            Box(b, body, new Vector3(0f, s.BodyTop + height * 0.5f, 0f), new Vector3(s.Width, height, s.Length));
            Box(b, Glass, new Vector3(0f, s.BodyTop + height * 0.55f, 0.1f), new Vector3(s.Width + 0.02f, height * 0.45f, s.Length - 1.2f));
            Box(b, Glass, new Vector3(0f, s.BodyTop + height * 0.5f, halfLength + 0.01f), new Vector3(s.Width - 0.3f, height * 0.6f, 0.04f));
            Box(b, accent, new Vector3(0f, s.BodyTop + 0.15f, 0f), new Vector3(s.Width + 0.03f, 0.2f, s.Length - 0.4f));
            Box(b, accent, new Vector3(0f, s.CabinTop + 0.05f, 0f), new Vector3(s.Width - 0.4f, 0.1f, s.Length - 1.5f));
            return;
        }

        Cabin(b, s, body, s.CabinRear, s.CabinFront, s.CabinTop);

        if (s.Extras.HasFlag(Extra.Bed))
        {
            // Pickup: open bed behind the cab, walls in the body colour, floor in trim.
            var bedFront = s.CabinRear - 0.1f;
            var bedRear = -halfLength;
            var bedLength = bedFront - bedRear;
            var bedZ = (bedFront + bedRear) * 0.5f;
            Box(b, Trim, new Vector3(0f, s.BodyTop + 0.01f, bedZ), new Vector3(s.Width - 0.2f, 0.02f, bedLength));
            foreach (var side in new[] { -1f, 1f })
            {
                Box(b, body, new Vector3(side * (halfWidth - 0.05f), s.BodyTop + 0.25f, bedZ), new Vector3(0.1f, 0.5f, bedLength));
            }

            Box(b, body, new Vector3(0f, s.BodyTop + 0.25f, bedRear + 0.05f), new Vector3(s.Width, 0.5f, 0.1f));
            Box(b, accent, new Vector3(0f, s.CabinTop + 0.03f, (s.CabinRear + s.CabinFront) * 0.5f), new Vector3(s.Width - 0.5f, 0.06f, 0.5f));
        }

        if (s.Extras.HasFlag(Extra.Spoiler))
        {
            Box(b, accent, new Vector3(0f, s.BodyTop + 0.25f, -halfLength + 0.2f), new Vector3(s.Width - 0.2f, 0.05f, 0.35f));
            foreach (var side in new[] { -1f, 1f })
            {
                Box(b, accent, new Vector3(side * (halfWidth - 0.35f), s.BodyTop + 0.12f, -halfLength + 0.2f), new Vector3(0.06f, 0.22f, 0.2f));
            }

            // A stripe over the hood.
            Box(b, accent, new Vector3(0f, s.BodyTop + 0.005f, (s.CabinFront + halfLength) * 0.5f),
                new Vector3(0.45f, 0.02f, halfLength - s.CabinFront));
        }

        var roofZ = (s.CabinRear + s.CabinFront) * 0.5f;
        if (s.Extras.HasFlag(Extra.LightBar))
        {
            Box(b, Trim, new Vector3(0f, s.CabinTop + 0.04f, roofZ), new Vector3(1.0f, 0.08f, 0.3f));
            Box(b, new ColorF(0.1f, 0.3f, 1f), new Vector3(-0.28f, s.CabinTop + 0.13f, roofZ), new Vector3(0.42f, 0.12f, 0.26f));
            Box(b, new ColorF(1f, 0.1f, 0.1f), new Vector3(0.28f, s.CabinTop + 0.13f, roofZ), new Vector3(0.42f, 0.12f, 0.26f));
            Box(b, accent, new Vector3(0f, s.Clearance + bodyHeight * 0.6f, 0.1f), new Vector3(s.Width + 0.03f, 0.22f, 1.6f));
        }

        if (s.Extras.HasFlag(Extra.TaxiSign))
        {
            Box(b, accent, new Vector3(0f, s.CabinTop + 0.1f, roofZ), new Vector3(0.7f, 0.2f, 0.28f));
            Box(b, Trim, new Vector3(0f, s.Clearance + bodyHeight * 0.6f, 0f), new Vector3(s.Width + 0.03f, 0.08f, s.Length * 0.6f));
        }
    }

    /// <summary>A cabin slightly narrower than the body, with dark glass on all four sides.</summary>
    private static void Cabin(MeshBuilder b, Shape s, ColorF body, float rear, float front, float top)
    {
        var width = s.Width - 0.16f;
        var length = front - rear;
        var height = top - s.BodyTop;
        var centre = new Vector3(0f, s.BodyTop + height * 0.5f, (front + rear) * 0.5f);
        Box(b, body, centre, new Vector3(width, height, length));
        var glassHeight = height * 0.62f;
        var glassY = s.BodyTop + height * 0.5f;
        Box(b, Glass, centre with { Y = glassY }, new Vector3(width + 0.02f, glassHeight, MathF.Max(0.1f, length - 0.3f)));
        Box(b, Glass, centre with { Y = glassY }, new Vector3(width - 0.2f, glassHeight, length + 0.02f));
    }

    private static void BuildBike(MeshBuilder b, Shape s, ColorF body, ColorF accent)
    {
        var front = s.FrontAxle;
        var rear = s.RearAxle;
        var r = s.WheelRadius;

        // Frame, engine, tank, seat, fork, handlebar.
        Box(b, Trim, new Vector3(0f, r + 0.1f, (front + rear) * 0.5f), new Vector3(0.12f, 0.1f, front - rear));
        Box(b, Hub, new Vector3(0f, r + 0.05f, 0.05f), new Vector3(0.34f, 0.35f, 0.5f));
        Box(b, body, new Vector3(0f, s.BodyTop - 0.05f, 0.2f), new Vector3(0.36f, 0.26f, 0.62f));
        Box(b, Trim, new Vector3(0f, s.BodyTop - 0.02f, -0.38f), new Vector3(0.3f, 0.12f, 0.7f));
        Box(b, Hub, new Vector3(0f, (r + s.BodyTop + 0.15f) * 0.5f, front - 0.08f), new Vector3(0.2f, s.BodyTop + 0.15f - r, 0.06f));
        Box(b, Trim, new Vector3(0f, s.BodyTop + 0.18f, front - 0.14f), new Vector3(0.72f, 0.04f, 0.04f));
        Box(b, HeadLight, new Vector3(0f, s.BodyTop, front - 0.02f), new Vector3(0.16f, 0.12f, 0.05f));
        Box(b, TailLight, new Vector3(0f, s.BodyTop - 0.02f, -0.76f), new Vector3(0.14f, 0.06f, 0.04f));

        // Fenders in the accent colour.
        Box(b, accent, new Vector3(0f, r * 2f + 0.06f, front), new Vector3(0.18f, 0.04f, 0.5f));
        Box(b, accent, new Vector3(0f, r * 2f + 0.06f, rear + 0.05f), new Vector3(0.2f, 0.04f, 0.5f));

        if (s.Extras.HasFlag(Extra.Fairing))
        {
            Box(b, body, new Vector3(0f, s.BodyTop + 0.05f, front - 0.3f), new Vector3(0.44f, 0.4f, 0.36f));
            Box(b, Glass, new Vector3(0f, s.BodyTop + 0.32f, front - 0.32f), new Vector3(0.34f, 0.16f, 0.04f));
        }

        // The rider: legs, torso, arms and a helmet in the accent colour.
        var seatTop = s.BodyTop + 0.04f;
        foreach (var side in new[] { -1f, 1f })
        {
            Box(b, Trim, new Vector3(side * 0.2f, seatTop - 0.15f, -0.1f), new Vector3(0.13f, 0.35f, 0.5f));
            Box(b, body, new Vector3(side * 0.24f, seatTop + 0.4f, 0.05f), new Vector3(0.1f, 0.1f, 0.55f));
        }

        Box(b, body, new Vector3(0f, seatTop + 0.3f, -0.3f), new Vector3(0.42f, 0.55f, 0.28f));
        Box(b, Skin, new Vector3(0f, seatTop + 0.6f, -0.24f), new Vector3(0.14f, 0.08f, 0.14f));
        b.VertexColor = accent;
        b.AddSphere(new Vector3(0f, seatTop + 0.74f, -0.22f), 0.15f, 12, 8);
    }

    private static void AddWheel(SceneObject wheels, string name, Vector3 centre, float radius, float width)
    {
        var wheel = wheels.CreateChild(name, centre);
        var builder = new MeshBuilder(name);

        // Segment counts divisible by four put a vertex straight under the axle, on the ground.
        builder.VertexColor = Tyre;
        builder.AddCylinder(Vector3.Zero, radius, radius, width, 20);
        builder.VertexColor = Hub;
        builder.AddCylinder(Vector3.Zero, radius * 0.55f, radius * 0.55f, width + 0.02f, 12);

        // A dark bar across each hub face: a plain disc would look the same at every turn.
        builder.VertexColor = Trim;
        foreach (var side in new[] { -1f, 1f })
        {
            builder.AddBox(new Vector3(0f, side * (width * 0.5f + 0.012f), 0f), new Vector3(radius * 0.22f, 0.02f, radius * 1.05f));
        }

        var renderer = wheel.AddComponent<MeshRenderer>();
        renderer.Mesh = TurnAxleToX(builder.ToMesh());
        renderer.Material = new Material(name, ColorF.White);
    }

    /// <summary>Turns an upright mesh so that its axis lies along x.</summary>
    private static Mesh TurnAxleToX(Mesh mesh)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 0.5f);
        var vertices = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Transform(mesh.Vertices[i], turn);
            normals[i] = Vector3.Transform(mesh.Normals[i], turn);
        }

        var turned = new Mesh(mesh.Name);
        turned.SetData(vertices, mesh.Triangles.ToArray(), normals, mesh.Uvs.ToArray(), mesh.Colors?.ToArray());
        return turned;
    }

    internal static void Box(MeshBuilder b, ColorF color, Vector3 centre, Vector3 size)
    {
        b.VertexColor = color;
        b.AddBox(centre, size);
    }

    private sealed record Shape(
        float Length,
        float Width,
        float Clearance,
        float BodyTop,
        float CabinRear,
        float CabinFront,
        float CabinTop,
        float WheelRadius,
        float FrontAxle,
        float RearAxle,
        Extra Extras = Extra.None);
}
