using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// A level-crossing post standing on the object's origin by the road: a pole with a cross sign, two red
/// lamps facing both ways along the object's x axis, and a striped barrier arm that reaches
/// <see cref="armLength"/> along local +z over the road when lowered. While a train of the level
/// controller's <c>trains</c> is heading for the post within <see cref="warnDistance"/>, or any part of one
/// is within <see cref="clearDistance"/> of it, the arm lowers and the lamps blink in turn; afterwards the arm
/// rises again. The signal only shows: it has no collider and never touches the trains.
/// </summary>
public sealed class CrossingSignal : Component
{
    /// <summary>The arm's angle when raised, in degrees up from the road.</summary>
    public const float RaisedAngle = 85f;

    /// <summary>How fast the arm turns, in degrees per second.</summary>
    public const float ArmSpeed = 90f;

    /// <summary>How long each lamp stays lit in turn, in seconds.</summary>
    public const float BlinkTime = 0.45f;

    // A train part's half length, so that a part is "at" the post while any of it is near.
    private const float PartReach = 9f;
    private const float ArmHeight = 1.05f;

    public float armLength = 5.5f;
    public float warnDistance = 130f;
    public float clearDistance = 12f;

    private MeshRenderer? lampA;
    private MeshRenderer? lampB;
    private float blinkClock;

    /// <summary>The pivot of the arm; its local x angle is the arm's lift.</summary>
    public Transform? Arm { get; private set; }

    /// <summary>Whether a train is near: the arm is going down (or is down) and the lamps blink.</summary>
    public bool IsWarning { get; private set; }

    /// <summary>The arm's angle now, in degrees up from the road (0 lowered, <see cref="RaisedAngle"/> raised).</summary>
    public float ArmAngle { get; private set; } = RaisedAngle;

    /// <summary>Whether either lamp is lit now.</summary>
    public bool AnyLampLit => lampA is { Enabled: true } || lampB is { Enabled: true };

    protected override void OnCreate()
    {
        if (!(armLength > 0f && warnDistance > 0f && clearDistance > 0f) || !float.IsFinite(armLength + warnDistance + clearDistance))
        {
            throw new InvalidOperationException(
                $"Crossing signal '{Owner.Path}' needs a positive armLength, warnDistance and clearDistance (has {armLength}, {warnDistance}, {clearDistance}).");
        }

        var post = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        post.Mesh = PostMesh();
        post.Material = SceneryMeshes.Lit;
        post.IsStatic = true;
        post.CastShadows = ShadowMode.On;

        var pivot = Owner.CreateChild("Arm", new Vector3(0f, ArmHeight, 0.25f));
        var arm = pivot.AddComponent<MeshRenderer>();
        arm.Mesh = ArmMesh(armLength);
        arm.Material = SceneryMeshes.Lit;
        Arm = pivot.Transform;
        SetArm(RaisedAngle);

        lampA = Lamp("Lamp_A", -0.22f);
        lampB = Lamp("Lamp_B", 0.22f);
    }

    protected override void OnUpdate()
    {
        IsWarning = TrainNear();
        var target = IsWarning ? 0f : RaisedAngle;
        if (ArmAngle != target)
        {
            var step = ArmSpeed * Time.DeltaTime;
            SetArm(MathF.Abs(target - ArmAngle) <= step ? target : ArmAngle + MathF.Sign(target - ArmAngle) * step);
        }

        if (IsWarning)
        {
            blinkClock += Time.DeltaTime;
            var first = (int)(blinkClock / BlinkTime) % 2 == 0;
            lampA!.Enabled = first;
            lampB!.Enabled = !first;
        }
        else
        {
            blinkClock = 0f;
            lampA!.Enabled = false;
            lampB!.Enabled = false;
        }
    }

    private bool TrainNear()
    {
        var trains = GameController.Instance?.trains;
        if (trains == null)
        {
            return false;
        }

        var here = Transform.Position;
        for (var i = 0; i < trains.Count; i++)
        {
            var train = trains[i];
            if (!train.Exists())
            {
                continue;
            }

            var t = train.Transform;
            var toPost = here - t.Position;
            toPost.Y = 0f;
            if (Vector3.Dot(toPost, t.Forward) > 0f && toPost.Length() < warnDistance)
            {
                return true;
            }

            for (var c = 0; c < t.ChildCount; c++)
            {
                var part = here - t.GetChild(c).Position;
                part.Y = 0f;
                if (part.Length() < clearDistance + PartReach)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void SetArm(float angle)
    {
        ArmAngle = angle;
        // Turning about x by a negative angle lifts +z towards +y.
        Arm!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle * MathF.PI / 180f);
    }

    private MeshRenderer Lamp(string name, float z)
    {
        var lamp = Owner.CreateChild(name, new Vector3(0f, 2.35f, z));
        var b = new MeshBuilder(name) { VertexColor = new ColorF(1f, 0.16f, 0.1f) };
        b.AddBox(Vector3.Zero, new Vector3(0.5f, 0.42f, 0.42f));
        var renderer = lamp.AddComponent<MeshRenderer>();
        renderer.Mesh = b.ToMesh();
        renderer.Material = SceneryMeshes.Unlit;
        renderer.CastShadows = ShadowMode.Off;
        renderer.Enabled = false;
        return renderer;
    }

    private static Mesh PostMesh()
    {
        var b = new MeshBuilder("CrossingPost");
        var grey = new ColorF(0.55f, 0.56f, 0.58f);
        var black = new ColorF(0.08f, 0.08f, 0.09f);
        var white = new ColorF(0.95f, 0.95f, 0.95f);
        var red = new ColorF(0.85f, 0.12f, 0.1f);
        SceneryMeshes.Block(b, new ColorF(0.35f, 0.35f, 0.37f), new Vector3(-0.35f, 0f, -0.35f), new Vector3(0.35f, 0.25f, 0.35f));
        SceneryMeshes.Block(b, grey, new Vector3(-0.09f, 0f, -0.09f), new Vector3(0.09f, 3.6f, 0.09f));
        // The arm's counterweight housing and the lamp board with its dark lenses.
        SceneryMeshes.Block(b, black, new Vector3(-0.25f, 0.75f, -0.2f), new Vector3(0.25f, 1.35f, 0.4f));
        SceneryMeshes.Block(b, black, new Vector3(-0.12f, 2.05f, -0.6f), new Vector3(0.12f, 2.65f, 0.6f));
        SceneryMeshes.Block(b, new ColorF(0.3f, 0.05f, 0.04f), new Vector3(-0.23f, 2.16f, -0.42f), new Vector3(0.23f, 2.54f, -0.02f));
        SceneryMeshes.Block(b, new ColorF(0.3f, 0.05f, 0.04f), new Vector3(-0.23f, 2.16f, 0.02f), new Vector3(0.23f, 2.54f, 0.42f));

        // The cross sign: two white boards with red edges, crossed at 45 degrees in the y-z plane.
        foreach (var tilt in new[] { 1f, -1f })
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI * 0.25f);
            var centre = new Vector3(0f, 3.25f, 0f);
            b.VertexColor = red;
            SceneryMeshes.AddTurned(b, Mesh.Box(new Vector3(0.06f, 0.3f, 1.5f)), centre, turn);
            b.VertexColor = white;
            SceneryMeshes.AddTurned(b, Mesh.Box(new Vector3(0.1f, 0.2f, 1.4f)), centre, turn);
        }

        return b.ToMesh();
    }

    private static Mesh ArmMesh(float length)
    {
        var b = new MeshBuilder("CrossingArm");
        var stripes = Math.Max(3, (int)MathF.Round(length / 0.7f));
        var piece = length / stripes;
        for (var i = 0; i < stripes; i++)
        {
            b.VertexColor = i % 2 == 0 ? new ColorF(0.9f, 0.1f, 0.08f) : new ColorF(0.97f, 0.97f, 0.97f);
            b.AddBox(new Vector3(0f, 0f, piece * (i + 0.5f)), new Vector3(0.2f, 0.22f, piece));
        }

        return b.ToMesh();
    }
}
