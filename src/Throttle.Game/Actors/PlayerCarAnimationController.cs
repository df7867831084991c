using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Routines;
using Throttle.Game.Level;

namespace Throttle.Game.Actors;

/// <summary>
/// Animates a player car model from its controller's state: the wheels spin with the speed, the front
/// wheels (names with "F") turn with the heading, and the body bobs while the car stands after the finish.
/// </summary>
public sealed class PlayerCarAnimationController : Component
{
    /// <summary>Seconds of each half of a bob.</summary>
    public const float BobTime = 0.08f;

    /// <summary>Metres the body rises in a bob.</summary>
    public const float BobHeight = 0.08f;

    /// <summary>Degrees per second a wheel turns at full speed.</summary>
    public const float SpinAtFullSpeed = 5000f;

    public const float SteerInterval = 0.1f;

    private const float BobCheckInterval = 0.1f;

    public List<SceneObject> wheels = new();
    public SceneObject? body;
    public CarDrive? carDrive;
    public List<SceneObject> enemyCars = new();
    public float originalPosY;
    public float previousYAngle;

    // Front wheels picked once at start, so the steering step allocates nothing.
    private readonly List<Transform> frontWheels = new();
    private Wait? steerWait;
    private Wait? bobWait;
    private Wait? bobCheckWait;

    // The body's move in progress: from, to, and seconds into it (a move lasts BobTime).
    private float moveFromY;
    private float moveToY;
    private float moveElapsed = float.PositiveInfinity;

    /// <summary>
    /// The heading change over the last steering step, in degrees within [-180, 180]: the headings read
    /// back lie in [0, 360), so a turn across north must not swing the wheels the long way round.
    /// </summary>
    public static float SteeringAngle(float previousHeading, float heading) => Scalar.DeltaAngle(previousHeading, heading);

    /// <summary>Degrees a wheel turns this frame; none without a top speed to compare with.</summary>
    public static float SpinDegrees(float speed, float maxSpeed, float deltaTime) =>
        maxSpeed > 0f ? speed / maxSpeed * SpinAtFullSpeed * deltaTime : 0f;

    /// <summary>
    /// Authoring aid: fills <see cref="wheels"/> with the object and descendants whose names hold "BL", "BR",
    /// "FL" or "FR", in tree order; the last of the others becomes <see cref="body"/>.
    /// </summary>
    public void GetPartsForCarsFromSimpleRacer()
    {
        wheels.Clear();
        Collect(Transform);
    }

    /// <summary>
    /// Authoring aid: copies the box collider centre and size of every reference model in
    /// <see cref="enemyCars"/> whose name contains this object's name up to its first "_" (the whole name
    /// when there is none) onto this object's box collider; the last match wins.
    /// </summary>
    public void CopyBoxCollider()
    {
        var own = Owner.GetComponent<BoxCollider>();
        if (own == null)
        {
            Log.Warning($"CopyBoxCollider: {Owner.Name} has no box collider to copy onto.");
            return;
        }

        var name = Owner.Name;
        var cut = name.IndexOf('_', StringComparison.Ordinal);
        var stem = cut < 0 ? name : name[..cut];
        foreach (var reference in enemyCars)
        {
            if (!reference.Exists() || !reference.Name.Contains(stem, StringComparison.Ordinal))
            {
                continue;
            }

            var source = reference.GetComponent<BoxCollider>();
            if (source == null)
            {
                Log.Warning($"CopyBoxCollider: {reference.Name} has no box collider.");
                continue;
            }

            own.Center = source.Center;
            own.Size = source.Size;
            Log.Info($"CopyBoxCollider: {name} <- {reference.Name}");
        }
    }

    protected override void Start()
    {
        // The model's own car: a model shown anywhere else (a garage stand, a picture) stays still.
        carDrive ??= GetComponentInParent<CarDrive>();
        if (body != null)
        {
            originalPosY = body.Transform.LocalPosition.Y;
        }

        frontWheels.Clear();
        foreach (var wheel in wheels)
        {
            if (wheel != null && wheel.Name.Contains('F', StringComparison.Ordinal))
            {
                frontWheels.Add(wheel.Transform);
            }
        }

        if (carDrive != null)
        {
            previousYAngle = carDrive.Transform.EulerAngles.Y;
        }

        steerWait = Wait.Seconds(SteerInterval);
        bobWait = Wait.Seconds(BobTime);
        bobCheckWait = Wait.Seconds(BobCheckInterval);
        StartRoutine(Steer());
        StartRoutine(Bob());
    }

    protected override void OnUpdate()
    {
        var car = carDrive;
        if (car == null || !car.IsAlive)
        {
            return;
        }

        if (car.isMoving)
        {
            var degrees = SpinDegrees(car.currentspeed, car.maxSpeed, Time.DeltaTime);
            if (degrees != 0f)
            {
                for (var i = 0; i < wheels.Count; i++)
                {
                    var wheel = wheels[i];
                    if (wheel.Exists())
                    {
                        wheel.Transform.Rotate(new Vector3(degrees, 0f, 0f));
                    }
                }
            }
        }

        MoveBody(Time.DeltaTime);
    }

    private void Collect(Transform node)
    {
        var name = node.Owner.Name;
        if (name.Contains("BL", StringComparison.Ordinal) || name.Contains("BR", StringComparison.Ordinal)
            || name.Contains("FL", StringComparison.Ordinal) || name.Contains("FR", StringComparison.Ordinal))
        {
            wheels.Add(node.Owner);
        }
        else
        {
            body = node.Owner;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i));
        }
    }

    private IEnumerator Steer()
    {
        while (true)
        {
            yield return steerWait;
            var car = carDrive;
            if (car == null || !car.IsAlive)
            {
                continue;
            }

            var heading = car.Transform.EulerAngles.Y;
            var angle = SteeringAngle(previousYAngle, heading);
            for (var i = 0; i < frontWheels.Count; i++)
            {
                var wheel = frontWheels[i];
                if (wheel.Exists())
                {
                    wheel.LocalEulerAngles = new Vector3(0f, angle, 0f);
                }
            }

            previousYAngle = heading;
        }
    }

    private IEnumerator Bob()
    {
        while (true)
        {
            if (!ShouldBob())
            {
                yield return bobCheckWait;
                continue;
            }

            yield return bobWait;
            StartBodyMove(originalPosY + BobHeight);
            yield return bobWait;
            StartBodyMove(originalPosY);
        }
    }

    private bool ShouldBob()
    {
        var car = carDrive;
        var controller = GameController.Instance;
        return body != null && car != null && car.IsAlive && !car.isMoving && controller != null && controller.IsAlive
            && controller.isFinishGame;
    }

    private void StartBodyMove(float toY)
    {
        if (!body.Exists())
        {
            return;
        }

        moveFromY = body.Transform.LocalPosition.Y;
        moveToY = toY;
        moveElapsed = 0f;
    }

    /// <summary>Moves the body linearly towards the bob's target over <see cref="BobTime"/>.</summary>
    private void MoveBody(float deltaTime)
    {
        if (moveElapsed >= BobTime || !body.Exists())
        {
            return;
        }

        moveElapsed = MathF.Min(BobTime, moveElapsed + deltaTime);
        var position = body.Transform.LocalPosition;
        position.Y = Scalar.Lerp(moveFromY, moveToY, moveElapsed / BobTime);
        body.Transform.LocalPosition = position;
    }
}
