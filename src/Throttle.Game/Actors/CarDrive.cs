/*
 * Turns throttle input, contacts and level state into the motion, sounds and effects of the
 * player's car. OnUpdate catches presses and releases, which set isMoving, start or stop the
 * braking routine and draw or detach skid marks. OnPhysicsStep then measures the speed, reports a
 * reached path point, applies the drive forces and steers, in that order. The trigger and
 * collision callbacks keep collidingObjects, whose count decides whether the throttle pushes and a
 * release brakes, and they end the attempt on a crash. Start has to run before the static entry
 * points have a car to act on.
 */
using System.Collections;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Utilities;

namespace Throttle.Game.Actors;

/// <summary>
/// The player's car: a physics body pushed forward while the player holds the pointer and braked when
/// they let go. It steers itself towards the current path point and reports each point it passes.
/// </summary>
public sealed class CarDrive : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// ChangeCar compares these two ids with the catalogue id. A model with another id is treated
    /// as a car, with two skid marks and the car's smoke position.
    /// </summary>
    public const string DirtBikeId = "SR_Veh_DirtBike_Lime";
    public const string MotorBikeId = "SR_Veh_MotorBike_Blue";

    /// <summary>
    /// Set by Start and cleared by OnDestroy, so the static calls do nothing before the car has
    /// started or after it is gone.
    /// </summary>
    private static CarDrive? instance;

    public Action<PathPoint>? OnTouchPathPointAction;
    public float maxSpeed;
    public float acceleration;
    public float deceleration;
    public float turnSpeed = 5f;
    public SceneObject? centerOfMassHolder;
    public SceneObject? carObject;
    public Template? trailTemplate;
    /// <summary>
    /// Holds each trail object made by CreateTrail, also after it is detached; this class only adds
    /// to it.
    /// </summary>
    public List<SceneObject> trails = new();
    public Transform? smoke;
    public PhysicsBody? rb;
    public bool canPlay = true;
    public ShieldController? shieldController;
    /// <summary>
    /// The marks being drawn now. Null means that none are attached, which lets the next release
    /// create new ones.
    /// </summary>
    private TrailRenderer? trail;
    private TrailRenderer? trail2;
    /// <summary>
    /// Objects in contact, one entry per enter report and one removed per exit report, so an object
    /// touched by two colliders can stand here twice.
    /// </summary>
    public List<SceneObject> collidingObjects = new();
    /// <summary>
    /// Goes false at the first contact seen by Turn; from then on the car pitches along its
    /// velocity while it has no contact.
    /// </summary>
    public bool freezedX = true;
    private bool isBike;
    public float currentspeed;
    public Vector3 positionOld;
    public Vector3 positionNew;
    /// <summary>
    /// Turn does not steer towards path points until this is true, which ImediateLookAt brings
    /// about two frame ends after its call.
    /// </summary>
    public bool isDoneImediateLookat;
    public Vector3 carSmokePosition = new(0.81f, 1.42f, -4.22f);
    public Vector3 bikeSmokePosition = new(0.29f, 1.42f, -2.44f);
    public SceneObject? smokeObject;
    public SceneObject? helicopterLeft;
    public SceneObject? helicopterRight;
    public ParticleSystem? onFireParticle;
    public ParticleSystem? onFireParticleCar;
    public ParticleSystem? onFireParticleBike;
    public ParticleSystem? explosionParticle;
    public SceneObject? effect;
    public bool isMoving;

    /// <summary>
    /// The running braking loop, or null when there is none; kept so that a new press or a crash
    /// can stop it.
    /// </summary>
    private Routine? brakingRoutine;

    // The body's rotation locks and angular drag as the car was built; a crash or an explosion loosens both.
    private BodyConstraints? builtConstraints;
    private float builtAngularDrag;

    public bool isColliding => collidingObjects.Count > 0;

    /// <summary>The current model is one of the two bikes.</summary>
    public bool IsBike => isBike;

    private static DataManager Data => DataManager.Instance;

    private static GameController? Controller => GameController.Instance;

    public static void ChangeCarStatic(CarInfo carInfo) => instance?.ChangeCar(carInfo);

    public static void ChangeSmokeStatic(SmokeInfo smokeInfo) => instance?.ChangeSmoke(smokeInfo);

    /// <summary>True when an interface element that catches input lies under the primary pointer.</summary>
    public static bool IsPointerOverUIObject() => instance != null && instance.IsAlive && UiSystem.Of(instance.Runtime).IsPointerOverUi;

    protected override void Start()
    {
        if (rb != null && centerOfMassHolder != null)
        {
            // The holder's local position is passed on unconverted, so the holder's offset is read
            // relative to its own parent.
            rb.CenterOfMass = centerOfMassHolder.Transform.LocalPosition;
        }

        if (rb != null)
        {
            // Read here, before driving or a crash changes them, because RestoreHandling can only
            // give back what was saved.
            builtConstraints = rb.Constraints;
            builtAngularDrag = rb.AngularDrag;
        }

        AudioManager.Of(Runtime).Play("idle");
        instance = this;
        var catalogue = GameInformation.Instance;
        if (catalogue != null)
        {
            var car = catalogue.FindCar(Data.currentCar);
            if (car != null)
            {
                ChangeCar(car);
            }

            var smokeInfo = catalogue.FindSmoke(Data.currentSmoke);
            if (smokeInfo != null)
            {
                ChangeSmoke(smokeInfo);
            }
        }
    }

    protected override void OnDestroy()
    {
        // Another car may have started and taken the static reference already; only the car that
        // still holds it may clear it.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ChangeCar(CarInfo carInfo)
    {
        if (carObject.Exists())
        {
            Destroy(carObject);
        }

        isBike = carInfo.id is DirtBikeId or MotorBikeId;
        if (smoke != null)
        {
            smoke.LocalPosition = isBike ? bikeSmokePosition : carSmokePosition;
        }

        // A car without an unlocked record is rated from a fresh stat, which is not stored here.
        var stat = Data.FindUnlockedCar(carInfo.id) ?? new CarBonusStat(carInfo.id);
        if (carInfo.carTemplate != null)
        {
            carObject = Instantiate(carInfo.carTemplate, Transform);
            carObject.SetLayerInChildren(Owner.Layer);
        }

        var catalogue = GameInformation.Instance!;
        // Each rating adds the player's bonus to the car's own value before scaling. With base 20,
        // car 3, bonus 2 and multiplier 0.5 the result is 20 + 5 × 0.5 = 22.5.
        maxSpeed = catalogue.baseMaxSpeed + (carInfo.speed + stat.speed) * catalogue.speedMultiplier;
        acceleration = catalogue.baseAcceleration + (carInfo.acceleration + stat.acceleration) * catalogue.accelerationMultiplier;
        deceleration = catalogue.baseDeceleration + (carInfo.deceleration + stat.deceleration) * catalogue.decelerationMultiplier;

        RemoveDuplicates(collidingObjects);

        // The parent is read before the old effect is destroyed, since it is the only link to the
        // place where the next one belongs.
        var effectParent = effect.Exists() ? effect!.Transform.Parent : null;
        if (effect.Exists())
        {
            Destroy(effect);
        }

        // The empty stand-in keeps the effect's place under the car, so that a later car with an effect
        // still finds the parent to put it under.
        effect = effectParent != null ? effectParent.Owner.CreateChild("effect") : Runtime.CreateObject("effect");
        var effectTemplate = catalogue.GetEffectForCarType(carInfo.carType, stat.level);
        if (effectTemplate != null)
        {
            Destroy(effect);
            effect = Instantiate(effectTemplate, effectParent);
        }
    }

    public void ChangeSmoke(SmokeInfo smokeInfo)
    {
        // The old smoke goes first, so choosing a smoke without a template leaves the car with
        // none.
        if (smokeObject.Exists())
        {
            Destroy(smokeObject);
        }

        if (smokeInfo.smokeTemplate != null && smoke != null)
        {
            smokeObject = Instantiate(smokeInfo.smokeTemplate, smoke);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (rb == null)
        {
            return;
        }

        var velocity = rb.Velocity;
        // Horizontal speed only, so falling does not count. It is measured before the game-over
        // test so that it stays current after the attempt has ended.
        currentspeed = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        var controller = Controller;
        if (controller != null && controller.isGameOver)
        {
            return;
        }

        TouchTest(controller);
        // canPlay holds back the drive forces alone; path points are still tested and the car
        // still steers.
        if (canPlay)
        {
            Drive();
        }

        Turn(controller);
    }

    /// <summary>
    /// A path point counts as touched once the car is within 10 units of it and no longer exactly on the
    /// line from the previous point through the target (the angle rule: degrees × 180 above 90).
    /// </summary>
    public static bool IsTouched(Vector3 target, Vector3 reference, Vector3 carPosition)
    {
        // Heights are dropped. With the target at z 100, the reference at z 0 and the car at x 1,
        // z 95, the angle is about 11.3° and the squared distance 26, so the point is touched. At
        // x 0, z 95 the angle is 0 and it is not, until the car has passed and the angle becomes
        // 180°.
        var a = new Vector3(target.X - reference.X, 0f, target.Z - reference.Z);
        var b = new Vector3(target.X - carPosition.X, 0f, target.Z - carPosition.Z);
        return Vectors.Angle(a, b) * 180f > 90f && b.LengthSquared() < 100f;
    }

    private void TouchTest(GameController? controller)
    {
        var current = controller?.currentPathPoint;
        if (current == null)
        {
            return;
        }

        positionOld = positionNew;
        positionNew = Transform.Position;
        var previous = controller!.previousPathPoint;
        // The first point has no predecessor, so the car's position one step earlier serves as the
        // start of the line.
        var reference = previous != null ? previous.point : positionOld;
        if (IsTouched(current.point, reference, positionNew))
        {
            // Runs on each step in which the current point counts as touched. A handler that moves
            // the controller to the next point makes Turn steer to that one in the same step.
            OnTouchPathPointAction?.Invoke(current);
        }
    }

    private void Drive()
    {
        var dt = Time.DeltaTime;
        var body = rb!;
        body.AddForce(new Vector3(0f, -1600f * dt, 0f));
        // An object destroyed during contact may send no exit report and would keep isColliding
        // true, so dead entries are dropped before contact is tested.
        collidingObjects.RemoveAll(IsAbsent);

        // isMoving demands a press that began off the interface, and the held test demands that
        // the pointer is off it now. A press begun on a button and dragged away therefore gives no
        // thrust.
        if (IsThrottleHeld() && isMoving && isColliding)
        {
            body.AddForce(Transform.Forward * acceleration * 8f * dt * 50f);
            if (currentspeed > maxSpeed)
            {
                // Tests the horizontal speed from the start of the step but scales the whole
                // velocity: 50 straight ahead with a limit of 40 becomes 40. A coasting car is not
                // limited.
                body.Velocity = Vectors.Normalized(body.Velocity) * maxSpeed;
            }
        }

        if (!isColliding && body.Velocity.Y > 0f)
        {
            // Pulls a car that is rising without contact back down, on top of the constant force
            // above. At a step of 0.02 s the two add up to 32 + 120 = 152.
            body.AddForce(new Vector3(0f, -6000f * dt, 0f));
        }

        var local = Transform.InverseTransformDirection(body.Velocity);
        // Removes sideways slip, so the motion follows the nose. A level car turned 60° away from
        // a velocity of 20 keeps 10 along its new forward. The vertical speed is restored from the
        // body below, so a tilted car does not lose its fall or climb.
        local.X = 0f;
        var world = Transform.TransformDirection(local);
        body.Velocity = new Vector3(world.X, body.Velocity.Y, world.Z);
    }

    private void Turn(GameController? controller)
    {
        var body = rb!;
        var dt = Time.DeltaTime;
        if (Input.GetKey(Key.A))
        {
            body.AddTorque(new Vector3(0f, -10f * turnSpeed, 0f));
        }
        else if (Input.GetKey(Key.D))
        {
            body.AddTorque(new Vector3(0f, 10f * turnSpeed, 0f));
        }

        if (isColliding)
        {
            freezedX = false;
            // Replaces the whole set of locks on each step with contact, so other constraints last
            // only until then. After a game over this line is not reached and a wreck stays free
            // to roll.
            body.Constraints = BodyConstraints.FreezeRotationZ;
        }

        var current = controller?.currentPathPoint;
        if (current == null || !isDoneImediateLookat || (controller != null && controller.isFinishGame))
        {
            return;
        }

        var euler = Transform.EulerAngles;
        var look = Rotations.ToEuler(Rotations.LookRotation(current.Transform.Position - Transform.Position));
        var target = Rotations.FromEuler(euler.X, look.Y, euler.Z);
        // The turn grows with speed: at a step of 0.02 s and turnSpeed 5 the share is 0.1 at full
        // speed, 0.05 at half and 0 at rest. The test avoids dividing by a zero maxSpeed.
        var t = maxSpeed > 0f ? dt * turnSpeed * currentspeed / maxSpeed : 0f;
        var turned = Rotations.Slerp(Transform.Rotation, target, t);
        var y = Rotations.ToEuler(turned).Y;
        // Only the yaw of the turn is used; pitch and roll stay as physics left them, so a higher
        // or lower path point does not tilt the car.
        var rotation = Rotations.FromEuler(euler.X, y, euler.Z);

        if (!isColliding && !freezedX)
        {
            var p = Rotations.ToEuler(Rotations.LookRotation(body.Velocity)).X;
            // Limits the dive in the air: a pitch between 25 and 300 becomes 28, while 10 or 340
            // passes unchanged. Roll is set to zero, which levels the car sideways.
            var pitch = p > 25f && p < 300f ? 28f : p;
            rotation = Rotations.FromEuler(pitch, y, 0f);
        }

        Transform.Rotation = rotation;
    }

    protected override void OnUpdate()
    {
        var controller = Controller;
        var finished = controller != null && controller.isFinishGame;
        // Tested before the press, so a release and a new press in one frame end with the car
        // moving. After the finish a release only clears isMoving.
        if (IsThrottleReleased() && isMoving)
        {
            isMoving = false;
            if (!finished)
            {
                if (trail == null)
                {
                    CreateSkidMarks();
                }

                if (isColliding)
                {
                    StopBraking();
                    brakingRoutine = StartRoutine(Braking());
                }

                var audio = AudioManager.Of(Runtime);
                audio.Play("deceleration");
                audio.Stop("acceleration-3", 0.5f);
            }
        }

        if (IsThrottlePressed() && !finished && !IsDailyRewardShowing(controller))
        {
            isMoving = true;
            DetachSkidMarks();
            StopBraking();
            var audio = AudioManager.Of(Runtime);
            audio.Play("acceleration-3");
            audio.Stop("deceleration");
        }

        if (!isColliding)
        {
            DetachSkidMarks();
        }
    }

    private IEnumerator Braking()
    {
        var controller = Controller;
        // Relies on OnPhysicsStep refreshing currentspeed between passes. The loop ends at a speed
        // of 3 or below, so the backward force does not go on to push a standing car into reverse.
        while (currentspeed > 3f && !(controller != null && controller.isGameOver))
        {
            var forward = Transform.Forward;
            // The height part of forward is left out, so a car on a slope is not pressed into or
            // lifted off the road. A deceleration of 30 gives a force of 300 against a level
            // forward.
            rb?.AddForce(new Vector3(forward.X * deceleration * -10f, 0f, forward.Z * deceleration * -10f));
            yield return Wait.PhysicsStep;
            AudioManager.Of(Runtime).Stop("deceleration", 0.3f);
        }

        brakingRoutine = null;
    }

    public void ImediateBalance()
    {
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }

        Transform.EulerAngles = new Vector3(0f, Transform.EulerAngles.Y, 0f);
    }

    public void ImediateLookAt(Vector3 target)
    {
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }

        var euler = Transform.EulerAngles;
        Transform.LookAt(target);
        // LookAt turns all axes; the old pitch and roll are put back so that only the heading
        // changes.
        Transform.EulerAngles = new Vector3(euler.X, Transform.EulerAngles.Y, euler.Z);
        StartRoutine(EnableAfterTwoFrames());
    }

    private IEnumerator EnableAfterTwoFrames()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        // Opens steering and driving together. ImediateLookAt does not close them first, so a
        // caller that wants the car held until now must clear both flags itself.
        isDoneImediateLookat = true;
        canPlay = true;
    }

    /// <summary>
    /// Gives the body back the rotation locks and angular drag it was built with, which a crash or an
    /// explosion took away, so that a continued car handles as it did before.
    /// </summary>
    public void RestoreHandling()
    {
        if (rb != null && builtConstraints is { } constraints)
        {
            rb.Constraints = constraints;
            rb.AngularDrag = builtAngularDrag;
        }
    }

    /// <summary>Moves the body to where game code put the transform (placements between attempts).</summary>
    public void SyncBodyToTransform() => rb?.SyncFromTransform();

    public void ShowOnFire()
    {
        if (onFireParticle != null)
        {
            onFireParticle.Owner.SetActive(true);
            onFireParticle.Play();
        }

        PlayIfActive(onFireParticleCar);
        PlayIfActive(onFireParticleBike);
    }

    public void HideOnFire() => onFireParticle?.Owner.SetActive(false);

    public void HideHelicopter()
    {
        helicopterLeft?.SetActive(false);
        helicopterRight?.SetActive(false);
        StopFire();
    }

    public IEnumerator ShowFinishAttackTimeMode()
    {
        if (helicopterLeft != null && helicopterRight != null)
        {
            // The present places are the ends of the slide, from 10 units further out. An earlier
            // slide must be over before this runs, or a halfway place would become the end.
            var left = helicopterLeft.Transform.LocalPosition;
            var right = helicopterRight.Transform.LocalPosition;
            helicopterLeft.Transform.LocalPosition = left + new Vector3(-10f, 0f, 0f);
            helicopterRight.Transform.LocalPosition = right + new Vector3(10f, 0f, 0f);
            helicopterLeft.SetActive(true);
            helicopterRight.SetActive(true);
            helicopterLeft.Transform.TweenLocalMove(left, 0.5f);
            helicopterRight.Transform.TweenLocalMove(right, 0.5f);
        }

        // The slide takes 0.5 seconds, so the fire stops a quarter of a second after the
        // helicopters arrive.
        yield return Wait.Seconds(0.75f);
        StopFire();
    }

    public IEnumerator Explosive()
    {
        if (rb != null)
        {
            // The rotation locks must be off before KnockOver, or its torque could not tip the
            // car. RestoreHandling puts them back.
            rb.Constraints = BodyConstraints.None;
        }

        onFireParticle?.Stop();
        if (explosionParticle != null)
        {
            explosionParticle.Owner.SetActive(true);
            explosionParticle.Play();
        }

        AudioManager.Of(Runtime).Play("explosive");
        KnockOver();
        yield return Wait.Seconds(0.5f);
        explosionParticle?.Stop();
    }

    public void ResetMe()
    {
        // Objects still touching the car count again only after a new enter report.
        collidingObjects.Clear();
        Transform.EulerAngles = Vector3.Zero;
    }

    public void OnTriggerEnter(Collider other)
    {
        // Only solid objects count as contact; a trigger zone such as a pickup must not give the
        // throttle grip in the air.
        if (!other.IsTrigger)
        {
            collidingObjects.Add(other.Owner);
        }

        var controller = Controller;
        switch (other.Owner.Tag)
        {
            case "key":
                Destroy(other.Owner);
                if (controller != null)
                {
                    controller.keyEarnedThisGame += 1;
                    controller.gamePanel?.EarnKeyEffect();
                    controller.totalKeyAfterThisGame = Data.key + 1;
                }

                AudioManager.Of(Runtime).Play("key");
                break;
            case "gameOver":
                if (controller != null && !controller.isGameOver)
                {
                    controller.GameOver(GameOverReason.Crash);
                }

                break;
            case "cooling":
                Destroy(other.Owner);
                controller?.CarTouchCooling();
                break;
        }
    }

    public void OnTriggerExit(Collider other) => collidingObjects.Remove(other.Owner);

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.Owner;
        collidingObjects.Add(other);
        var controller = Controller;
        var dangerous = other.CompareTag("OtherCar") || other.CompareTag("train");
        var shielded = shieldController != null && shieldController.isActive;
        if (!dangerous || shielded || controller == null || controller.isGameOver)
        {
            return;
        }

        var data = Data;
        // Three or more stored shields save the car: the count drops to 0, the shield starts and
        // the attempt goes on. With two the crash counts.
        if (data.shieldCount > 2)
        {
            data.shieldCount = 0;
            shieldController?.ActiveShield();
            return;
        }

        // Stored before GameOver is called, so whatever that call runs already finds the point to
        // replay from.
        data.nextPathPointToReplay = controller.currentPathPointIndex;
        if (rb != null)
        {
            rb.Constraints = BodyConstraints.None;
        }

        controller.GameOver(GameOverReason.Crash);
        var audio = AudioManager.Of(Runtime);
        audio.Play("crash");
        audio.Play("explosive");
        audio.Stop("acceleration-3", 0.3f);
        GameAudioController.VibrateShort();
        KnockOver();
        StopBraking();
    }

    public void OnCollisionExit(Collision collision) => collidingObjects.Remove(collision.Owner);

    private void KnockOver()
    {
        if (rb == null)
        {
            return;
        }

        // Keeps a quarter of the speed, 40 becoming 10, then adds lift and a strong torque. The
        // low angular drag lets the tumble last until RestoreHandling resets it.
        rb.Velocity *= 0.25f;
        rb.AddForce(new Vector3(0f, 500f, 0f));
        rb.AngularDrag = 0.25f;
        rb.AddTorque(new Vector3(72000f, 0f, 0f));
    }

    private void CreateSkidMarks()
    {
        if (trailTemplate == null)
        {
            return;
        }

        if (isBike)
        {
            trail = CreateTrail(new Vector3(0f, 1f, -4f));
        }
        else
        {
            trail = CreateTrail(new Vector3(-0.8f, 1f, -4f));
            trail2 = CreateTrail(new Vector3(0.8f, 1f, -4f));
        }

        // Leaves active only the fire effect that fits the model, which is how PlayIfActive and
        // StopFire come to pick the right one.
        onFireParticleCar?.Owner.SetActive(!isBike);
        onFireParticleBike?.Owner.SetActive(isBike);
    }

    private TrailRenderer? CreateTrail(Vector3 offset)
    {
        var obj = Instantiate(trailTemplate!, Transform);
        // Added to the template's own local position, not put in its place.
        obj.Transform.LocalPosition += offset;
        trails.Add(obj);
        return obj.GetComponent<TrailRenderer>();
    }

    /// <summary>Leaves the current skid marks in the world; the next release draws new ones.</summary>
    private void DetachSkidMarks()
    {
        // OnUpdate calls this on each frame without contact, so missing or already destroyed marks
        // have to be passed over.
        if (trail.Exists())
        {
            trail!.Transform.SetParent(null, worldPositionStays: true);
        }

        if (trail2.Exists())
        {
            trail2!.Transform.SetParent(null, worldPositionStays: true);
        }

        trail = null;
        trail2 = null;
    }

    private void StopBraking()
    {
        brakingRoutine?.Stop();
        brakingRoutine = null;
    }

    private void StopFire()
    {
        onFireParticle?.Stop();
        if (onFireParticleCar != null && onFireParticleCar.Owner.ActiveInHierarchy)
        {
            onFireParticleCar.Stop();
        }

        if (onFireParticleBike != null && onFireParticleBike.Owner.ActiveInHierarchy)
        {
            onFireParticleBike.Stop();
        }
    }

    // The keyboard and gamepad throttle (secondary channel) never lies over an interface element.
    private bool IsThrottleHeld() => (Input.PointerHeld && !IsPointerOverUIObject()) || Input.SecondaryHeld;

    private bool IsThrottlePressed() => (Input.PointerDown && !IsPointerOverUIObject()) || Input.SecondaryDown;

    /// <summary>
    /// Has no interface test, unlike the press: a pointer let go over a button must still end the
    /// throttle.
    /// </summary>
    private bool IsThrottleReleased() => Input.PointerUp || Input.SecondaryUp;

    private static bool IsDailyRewardShowing(GameController? controller) =>
        controller?.gamePanel?.dailyRewardController is { } daily && daily.Owner.ActiveInHierarchy;

    private static void PlayIfActive(ParticleSystem? particles)
    {
        if (particles != null && particles.Owner.ActiveInHierarchy)
        {
            particles.Play();
        }
    }

    private static readonly Predicate<SceneObject> IsAbsent = o => !o.Exists();

    private static void RemoveDuplicates(List<SceneObject> list)
    {
        // Walks from the end so that a removal shifts only entries already checked, and keeps the
        // first of equals: A, B, A becomes A, B.
        for (var i = list.Count - 1; i > 0; i--)
        {
            if (list.IndexOf(list[i]) < i)
            {
                list.RemoveAt(i);
            }
        }
    }
}
