using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Routines;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Game.Actors.Traffic;

/// <summary>
/// A traffic car: a physics body that steers itself toward the head of its own route, is pushed forward
/// by a force and is removed at the end of its route. The template's root carries the body, the tag
/// "OtherCar" and colliders in layer 9; the visible model hangs below it.
/// </summary>
public sealed class ObstacleCar : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>Horizontal speed below which, per axis, the car counts as stuck.</summary>
    public const float StuckSpeed = 0.2f;

    /// <summary>How far a stuck car is lifted each check.</summary>
    public const float StuckLift = 0.5f;

    // Waits hold no state of their own, so every car shares them instead of making one per wait.
    private static readonly Wait StuckCheckDelay = Wait.Seconds(1f);
    private static readonly Wait StuckCheckInterval = Wait.Seconds(0.1f);

    /// <summary>The remaining route; element 0 is the current target.</summary>
    public List<ObstacleCarPathPoint> pathPoints = new();

    /// <summary>Drive force factor.</summary>
    public float speed = 7f;

    public PhysicsBody? rb;

    /// <summary>How fast the car turns toward its target, per second.</summary>
    public float turnSpeed = 2f;

    /// <summary>At start, replace the placeholder model by a random traffic model.</summary>
    public bool isRandomTemplateOnStart;

    /// <summary>Cap of the horizontal speed.</summary>
    public float maxSpeed = 25f;

    /// <summary>Once set the car no longer steers, drives or checks for being stuck.</summary>
    public bool stopRun;

    private bool removed;

    /// <summary>The horizontal speed of the body.</summary>
    public float currentspeed => CalculateSpeed();

    private static bool IsGameOver => GameController.Instance is { isGameOver: true };

    /// <summary>The horizontal speed of the body: the length of its world velocity without the vertical part.</summary>
    public float CalculateSpeed()
    {
        if (rb == null)
        {
            return 0f;
        }

        var v = rb.Velocity;
        return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
    }

    /// <summary>
    /// Sets up a freshly spawned car: its own copy of the route, the model of the entry, the speed cap
    /// and force, and a heading toward the first route point.
    /// </summary>
    public void SetInfo(SpawCarSetting carSetting, List<ObstacleCarPathPoint> points)
    {
        ArgumentNullException.ThrowIfNull(carSetting);
        pathPoints = points == null ? new List<ObstacleCarPathPoint>() : new List<ObstacleCarPathPoint>(points);

        var template = carSetting.isRandomTemplate ? RandomModel() : carSetting.carTemplate;
        if (template != null)
        {
            var model = AttachModel(template);
            model.Transform.LocalScale = carSetting.scale * model.Transform.LocalScale.X;
        }
        else
        {
            Log.Error($"Traffic car '{Name}' has no model: the entry names no template and the catalogue has no traffic models.");
        }

        if (carSetting.maxSpeed > 0f)
        {
            maxSpeed = carSetting.maxSpeed;
        }

        speed = carSetting.speed;
        if (pathPoints.Count == 0 || pathPoints[0] == null || !pathPoints[0].Exists())
        {
            return;
        }

        var euler = Transform.EulerAngles;
        Transform.LookAt(pathPoints[0].Transform.Position);
        Transform.EulerAngles = new Vector3(euler.X, Transform.EulerAngles.Y, euler.Z);
    }

    protected override void Start()
    {
        rb = GetComponent<PhysicsBody>();
        if (isRandomTemplateOnStart)
        {
            Log.Info("random car");
            var placeholder = Transform.ChildCount > 0 ? Transform.GetChild(0).Owner : null;
            var template = RandomModel();
            if (template != null)
            {
                var model = AttachModel(template);
                if (placeholder != null)
                {
                    Destroy(placeholder);
                }

                model.Transform.LocalScale *= 1.7f;
            }
        }

        StartRoutine(StuckCheck());
    }

    protected override void OnPhysicsStep()
    {
        if (pathPoints.Count == 0 || stopRun || rb == null || IsGameOver)
        {
            return;
        }

        var head = pathPoints[0];
        if (head == null)
        {
            pathPoints.RemoveAt(0);
            return;
        }

        var target = head.point;
        var position = Transform.Position;
        var toTarget = target - position;
        var desired = toTarget.LengthSquared() > 1e-8f ? Rotations.LookRotation(toTarget) : Transform.Rotation;
        var pitch = Transform.EulerAngles.X;
        var turned = Rotations.Slerp(Transform.Rotation, desired, MathF.Min(Time.DeltaTime * turnSpeed, 1f));
        if (pitch > 180f)
        {
            pitch -= 360f;
        }
        else if (pitch < -180f)
        {
            pitch += 360f;
        }

        pitch = Scalar.Clamp(pitch, -50f, 50f);
        Transform.Rotation = Rotations.FromEuler(pitch, Rotations.ToEuler(turned).Y, 0f);

        // Drop sideways drift: keep only the forward and vertical parts of the velocity in the car's frame.
        var velocity = rb.Velocity;
        var local = Transform.InverseTransformDirection(velocity);
        var straight = Transform.TransformDirection(new Vector3(0f, local.Y, local.Z));
        rb.Velocity = new Vector3(straight.X, velocity.Y, straight.Z);

        var forward = Transform.Forward;
        rb.AddForce(new Vector3(forward.X * speed * 10f, 0f, forward.Z * speed * 10f));

        if (CalculateSpeed() > maxSpeed)
        {
            rb.Velocity = Vectors.Normalized(rb.Velocity) * maxSpeed;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (removed)
        {
            return;
        }

        if (other.CompareTag(ActorTags.OtherCarPathPoint))
        {
            var entered = other.GetComponent<ObstacleCarPathPoint>();
            if (pathPoints.Count > 0 && entered != null && pathPoints[0] == entered)
            {
                pathPoints.RemoveAt(0);
            }

            if ((entered != null && entered.isFinish) || pathPoints.Count == 0)
            {
                removed = true;
                Destroy(Owner);
            }
        }
        else if (other.CompareTag(ActorTags.Shield))
        {
            stopRun = true;
            rb?.AddForce(Transform.Forward * speed * -20f);
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (rb == null)
        {
            return;
        }

        rb.Constraints = BodyConstraints.None;
        if (!ActorTags.Is(collision.Collider, ActorTags.Player))
        {
            return;
        }

        stopRun = true;
        rb.Velocity *= 0.25f;
        rb.AddForce(new Vector3(0f, 300f, 0f));
        rb.AngularDrag = 0.25f;
        rb.AddTorque(new Vector3(36000f, 0f, 0f));
        Destroy(Owner, 2f);
    }

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Waits a second, then lifts the car by half a unit every 0.1 s while it stands still.</summary>
    public IEnumerator StuckCheck()
    {
        yield return StuckCheckDelay;
        while (true)
        {
            if (pathPoints.Count == 0 || stopRun || IsGameOver)
            {
                yield break;
            }

            if (rb != null)
            {
                var v = rb.Velocity;
                if (MathF.Abs(v.X) < StuckSpeed && MathF.Abs(v.Z) < StuckSpeed)
                {
                    Transform.Position += new Vector3(0f, StuckLift, 0f);
                }
            }

            yield return StuckCheckInterval;
        }
    }

    private Template? RandomModel()
    {
        var models = GameInformation.Instance?.otherCarTemplates;
        if (models == null || models.Count == 0)
        {
            return null;
        }

        return models[Random.Range(0, models.Count)];
    }

    /// <summary>A copy of the model as a child at the car's origin, in the car's layer and tag.</summary>
    private SceneObject AttachModel(Template template)
    {
        var model = Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
        model.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        ApplyIdentity(model, Owner.Layer, Owner.Tag);
        return model;
    }

    private static void ApplyIdentity(SceneObject obj, int layer, string tag)
    {
        obj.Layer = layer;
        obj.Tag = tag;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            ApplyIdentity(obj.Transform.GetChild(i).Owner, layer, tag);
        }
    }
}
