using System.Collections;
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Game.Actors;

/// <summary>
/// The shield around the player's car. Every traffic car that passes through its sphere without a crash
/// is a near miss: a bonus of 5 coins and one of three charges. With three charges the shield switches on
/// for <see cref="ActiveTime"/> seconds: collisions between the player's layer and the traffic layer are
/// off, traffic cars that touch the sphere stop steering, and trains that hit it are removed.
/// </summary>
/// <remarks>
/// The sphere that counts near misses sits on this object and stays active while the shield is off: a
/// collider's contacts reach only its own object and its body's, so a sphere on <see cref="shieldCollider"/>
/// (inactive while off) would never hear a traffic car. The object stays on a layer that the shield leaves
/// colliding with traffic, so cars touching an active shield are still reported.
/// </remarks>
public sealed class ShieldController : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>How long the shield stays on, in seconds.</summary>
    public const float ActiveTime = 7f;

    /// <summary>Shortest game-clock gap between two counted near misses, in seconds.</summary>
    public const float NearMissGap = 0.3f;

    /// <summary>Charges that switch the shield on.</summary>
    public const int FullCharges = 3;

    /// <summary>Coins a near miss adds to the level's count.</summary>
    public const int NearMissCoins = 5;

    /// <summary>The bonus number the near-miss text counts up to.</summary>
    public const float NearMissBonusText = 10f;

    public CarDrive? carDrive;

    /// <summary>The visible shield and its volume (tagged "shield"); active only while the shield is on.</summary>
    public SceneObject? shieldCollider;

    public bool isActive;

    public SphereCollider? sphereCollider;

    public Text? txtAlmostTouch;

    public Text? txtMoneyBonus;

    /// <summary>Three frames have passed since start; only then does the shield follow the car.</summary>
    public bool waitedSomeFrames;

    /// <summary>Time left of an active shield, from 1 down to 0.</summary>
    public Slider? shieldCountdown;

    /// <summary>Layer mask of the player's car.</summary>
    public int playerLayer = 1 << 8;

    /// <summary>Layer mask of traffic.</summary>
    public int otherCarLayer = 1 << ActorTags.TrafficLayer;

    /// <summary>Game-clock time of the last counted near miss.</summary>
    public float lastGetShieldTime;

    private Routine? hideText;
    private Routine? countText;

    // The one countdown of an active shield; a second switch-on while it runs neither restarts nor doubles it.
    private Routine? countdown;

    // The layer pair this shield switched off, restored however the shield ends (the physics world outlives scenes).
    private (int Player, int Traffic)? ignoredPair;

    private static DataManager Data => DataManager.Instance;

    /// <summary>The layer number of a single-layer mask: the index of its highest set bit; 31 for 0 or less.</summary>
    public static int ToLayer(int bitmask)
    {
        if (bitmask <= 0)
        {
            return 31;
        }

        var layer = 0;
        while ((bitmask >>= 1) > 0)
        {
            layer++;
        }

        return layer;
    }

    protected override void Start()
    {
        shieldCountdown?.Owner.SetActive(false);
        StartRoutine(WaitSomeFrames());
    }

    protected override void OnPhysicsStep()
    {
        if (waitedSomeFrames && carDrive.Exists())
        {
            Transform.Position = carDrive!.Transform.Position;
        }
    }

    /// <summary>Adds one stored charge, never beyond <see cref="FullCharges"/>.</summary>
    public static void AddCharge(DataManager data) => data.shieldCount = Math.Min(FullCharges, Math.Max(0, data.shieldCount) + 1);

    /// <summary>Switches the shield on for <see cref="ActiveTime"/> seconds; a second call does not extend it.</summary>
    public void ActiveShield()
    {
        if (!isActive)
        {
            ActivationCount++;
        }

        isActive = true;
        shieldCollider?.SetActive(true);
        var pair = (ToLayer(playerLayer), ToLayer(otherCarLayer));
        if (ignoredPair != pair)
        {
            RestoreLayers();
            PhysicsWorld.Of(Runtime).IgnoreLayerCollision(pair.Item1, pair.Item2, true);
            ignoredPair = pair;
        }

        if (countdown is not { IsRunning: true })
        {
            countdown = StartRoutine(DeactiveShield(ActiveTime));
        }
    }

    /// <summary>A shield whose object goes away (a restart, a scene change) takes its effects with it.</summary>
    protected override void OnDisable()
    {
        if (isActive || ignoredPair != null)
        {
            StopRoutine(countdown);
            SwitchOff();
        }
    }

    /// <summary>Near misses counted since this shield was made (for the level's QA figures).</summary>
    public int NearMissCount { get; private set; }

    /// <summary>Times the shield switched on from off since it was made.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>Seconds of game time until an active shield switches off; 0 while off.</summary>
    public float TimeLeft { get; private set; }

    public IEnumerator WaitSomeFrames()
    {
        for (var i = 0; i < 3; i++)
        {
            yield return Wait.EndOfFrame;
        }

        waitedSomeFrames = true;
    }

    /// <summary>Shows the countdown for <paramref name="time"/> seconds, then switches the shield off.</summary>
    public IEnumerator DeactiveShield(float time)
    {
        shieldCountdown?.Owner.SetActive(true);
        var elapsed = 0f;
        TimeLeft = time;
        while (elapsed < time)
        {
            elapsed += Time.DeltaTime;
            TimeLeft = MathF.Max(0f, time - elapsed);
            if (shieldCountdown != null)
            {
                shieldCountdown.Value = 1f - elapsed / time;
            }

            yield return Wait.NextFrame;
        }

        SwitchOff();
    }

    /// <summary>Two physics steps later the sphere becomes a trigger, so knocked-away cars pass through it.</summary>
    public IEnumerator SetSphereConlliderTrigger()
    {
        yield return Wait.PhysicsStep;
        yield return Wait.PhysicsStep;
        if (sphereCollider != null)
        {
            sphereCollider.IsTrigger = true;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (isActive && ActorTags.Is(other, ActorTags.Train))
        {
            DestroyTrain(other);
            return;
        }

        if (other.Owner.Layer != ActorTags.TrafficLayer)
        {
            return;
        }

        var controller = GameController.Instance;
        if (isActive || (controller != null && controller.isGameOver))
        {
            var car = other.Owner.GetComponentInParent<ObstacleCar>();
            if (car != null)
            {
                car.stopRun = true;
            }

            StartRoutine(SetSphereConlliderTrigger());
            return;
        }

        if (IsHighEnough(other) && Data.shieldCount >= FullCharges)
        {
            SwitchOnFromCharges();
        }
    }

    /// <summary>A traffic car leaving the sphere without a crash is a near miss.</summary>
    public void OnTriggerExit(Collider other)
    {
        if (other.Owner.Layer != ActorTags.TrafficLayer)
        {
            return;
        }

        var controller = GameController.Instance;
        var data = Data;
        if (!(Time.Time - lastGetShieldTime > NearMissGap) || isActive || (controller != null && controller.isGameOver)
            || data.shieldCount > FullCharges - 1)
        {
            return;
        }

        lastGetShieldTime = Time.Time;
        NearMissCount++;
        AddCharge(data);
        RefreshShieldUI();
        PlayAnimationTextOtherCarAlmostTouch();
        if (IsHighEnough(other) && data.shieldCount >= FullCharges)
        {
            SwitchOnFromCharges();
        }
    }

    /// <summary>A solid shield sphere (the trigger setting off) removes trains by contact, on or off.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (ActorTags.Is(collision.Collider, ActorTags.Train))
        {
            DestroyTrain(collision.Collider);
        }
    }

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>The near-miss text pops in, the bonus counts to 10, and the level's coins grow by 5.</summary>
    public void PlayAnimationTextOtherCarAlmostTouch()
    {
        if (txtAlmostTouch != null)
        {
            var t = txtAlmostTouch.Transform;
            Tweens.Kill(Runtime, t);
            StopRoutine(hideText);
            txtAlmostTouch.Owner.SetActive(true);
            t.LocalScale = Vector3.Zero;
            t.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
            {
                if (IsActiveAndEnabled)
                {
                    hideText = StartRoutine(HideAnimationTextOtherCarAlmostTouch());
                }
            });
        }

        if (txtMoneyBonus != null)
        {
            StopRoutine(countText);
            countText = StartRoutine(DoTextNumber(txtMoneyBonus, NearMissBonusText, 0.5f));
        }

        var controller = GameController.Instance;
        if (controller != null)
        {
            controller.coinEarned += NearMissCoins;
        }
    }

    public IEnumerator HideAnimationTextOtherCarAlmostTouch()
    {
        yield return Wait.Seconds(1f);
        txtAlmostTouch?.Owner.SetActive(false);
    }

    /// <summary>Counts the text up from 0 to <paramref name="targetScore"/> over <paramref name="time"/> seconds, shown as whole numbers.</summary>
    public IEnumerator DoTextNumber(Text text, float targetScore, float time)
    {
        var shown = 0f;
        while (shown < targetScore)
        {
            shown = time > 0f ? shown + targetScore * Time.DeltaTime / time : targetScore;
            shown = Scalar.Clamp(shown, 0f, targetScore);
            text.Value = shown.ToString("0", CultureInfo.InvariantCulture);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Removes the whole train that the collider belongs to, body and all.</summary>
    private void DestroyTrain(Collider part)
    {
        var body = part.AttachedBody;
        Destroy(body != null && body.CompareTag(ActorTags.Train) ? body.Owner : part.Owner);
    }

    private void SwitchOff()
    {
        shieldCollider?.SetActive(false);
        shieldCountdown?.Owner.SetActive(false);
        isActive = false;
        TimeLeft = 0f;
        RestoreLayers();
    }

    private void RestoreLayers()
    {
        if (ignoredPair is { } pair)
        {
            PhysicsWorld.Of(Runtime).IgnoreLayerCollision(pair.Player, pair.Traffic, false);
            ignoredPair = null;
        }
    }

    private bool IsHighEnough(Collider other) => other.Owner.Transform.Position.Y > Transform.Position.Y - 2f;

    private void SwitchOnFromCharges()
    {
        Data.shieldCount = 0;
        RefreshShieldUI();
        ActiveShield();
    }

    private static void RefreshShieldUI() => GameController.Instance?.gamePanel?.RefreshShieldUI();
}
