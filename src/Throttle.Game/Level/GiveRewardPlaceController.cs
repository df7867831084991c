using System.Collections;
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Data;

namespace Throttle.Game.Level;

/// <summary>
/// A zone on the road that pays a reward once the player's car has spent <see cref="maxTim"/> seconds in it,
/// in one stay or several: a sign over the zone shows the reward and a ring that fills. The first place a
/// player ever enters stops the car in it and shows the tutorial.
/// </summary>
public sealed class GiveRewardPlaceController : Component, ITriggerHandler
{
    /// <summary>How high the sign floats up and down while it waits, in metres.</summary>
    public const float BobHeight = 3f;

    public const float BobDuration = 0.7f;

    // Waits hold no state of their own, so they are made once.
    private static readonly Wait BobWait = Wait.Seconds(BobDuration);
    private static readonly Wait TurnStepWait = Wait.Seconds(0.1f);

    private Tween? bobTween;

    /// <summary>How far the sign rises when the place pays, in metres, and in how long.</summary>
    public const float PayRise = 20f;

    public const float PayRiseDuration = 0.5f;

    /// <summary>The tutorial lets the car go once it is this close to the place, in metres along the ground.</summary>
    public const float StopDistance = 0.5f;

    public float maxTim = 2f;
    public RewardType rewardType;
    public float fillAmount;
    public Canvas? rewardCanvas;
    public Image? fillImg;
    public Image? keyImg;
    public Image? moneyImg;
    public Image? shieldImg;
    public float inZoneTime;
    public bool isPlayerIn;
    public int playerPartsInZone;
    public int coinEarned = 50;
    public bool done;
    public bool isShowingTutorial;

    // The player's colliders inside: one that is destroyed or switched off inside sends no exit, so the
    // count is kept from the live entries rather than by adding and subtracting alone.
    private readonly List<Collider> partsInZone = new();

    private static DataManager Data => DataManager.Instance;

    /// <summary>The sign's root object: the canvas when there is one.</summary>
    private Transform? Sign => rewardCanvas != null ? rewardCanvas.Transform : null;

    public void OnTriggerEnter(Collider other)
    {
        if (!ActorTags.Is(other, ActorTags.Player) || partsInZone.Contains(other))
        {
            return;
        }

        partsInZone.Add(other);
        playerPartsInZone = partsInZone.Count;
    }

    public void OnTriggerExit(Collider other)
    {
        if (partsInZone.Remove(other))
        {
            playerPartsInZone = partsInZone.Count;
        }
    }

    protected override void OnCreate()
    {
        if (rewardCanvas == null)
        {
            RewardSignBuilder.Build(this);
        }
    }

    protected override void Start()
    {
        SetShown(moneyImg, rewardType == RewardType.Money);
        SetShown(keyImg, rewardType == RewardType.Key);
        SetShown(shieldImg, rewardType == RewardType.ShieldPart);
        StartRoutine(UpAndDownRewardAnimation());
    }

    protected override void OnUpdate()
    {
        PruneAbsentParts();
        isPlayerIn = playerPartsInZone > 0;
        var controller = GameController.Instance;
        if (isPlayerIn && !Data.showRewardPlace && !isShowingTutorial)
        {
            controller?.gamePanel?.ShowRewardTutorial();
            isShowingTutorial = true;
            StartRoutine(StopTheCar());
        }

        var finished = controller != null && controller.isFinishGame;
        if (isPlayerIn && inZoneTime < maxTim && !done && !finished)
        {
            inZoneTime += Time.DeltaTime;
            SetFill(inZoneTime / maxTim);
        }
        else if (isPlayerIn && inZoneTime >= maxTim && !done)
        {
            Pay(controller);
        }

        if (!done)
        {
            FaceCamera();
        }
    }

    public void EarnRewardEffect()
    {
        var sign = Sign;
        if (sign == null)
        {
            HandOutReward();
            Destroy(Owner);
            return;
        }

        Tweens.Kill(Runtime, sign);
        StartRoutine(RotateRewardCanvas());
        sign.TweenMoveY(sign.Position.Y + PayRise, PayRiseDuration).OnComplete(() =>
        {
            // Handed out before the place goes, so that nothing the destruction stops can lose it.
            HandOutReward();
            Destroy(Owner);
        });
    }

    public void EarnShieldPart() => GameController.Instance?.gamePanel?.EarnShieldEffect();

    public void EarnCoin(int amount) => GameController.Instance?.gamePanel?.EarnCoinEffect(amount, null);

    public void EarnKey()
    {
        var controller = GameController.Instance;
        if (controller != null)
        {
            controller.totalKeyAfterThisGame = Data.key + 1;
            controller.gamePanel?.EarnKeyEffect();
        }
    }

    /// <summary>Floats the sign up and down by <see cref="BobHeight"/> until the place has paid.</summary>
    public IEnumerator UpAndDownRewardAnimation()
    {
        while (!done)
        {
            yield return BobWait;
            if (done || Sign is not { } up)
            {
                yield break;
            }

            Bob(up, up.Position.Y + BobHeight);
            yield return BobWait;
            if (done || Sign is not { } down)
            {
                yield break;
            }

            Bob(down, down.Position.Y - BobHeight);
        }
    }

    // One bob of the sign; the last bob's tween, once over, plays again rather than a new one being made.
    private void Bob(Transform sign, float y)
    {
        if (!ReferenceEquals(bobTween?.Target, sign) || !Tweens.Replay(bobTween, y, BobDuration))
        {
            bobTween = sign.TweenMoveY(y, BobDuration);
        }
    }

    /// <summary>
    /// Holds the car back while it is farther than <see cref="StopDistance"/> from the place. The distance is
    /// measured along the ground (the place sits on the road, the car's origin a little above it), and a car
    /// that has already passed the place is let go, as it could never come closer.
    /// </summary>
    public IEnumerator StopTheCar()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            var car = GameController.Instance?.carDrive;
            if (car == null || car.rb == null || !car.Exists())
            {
                yield break;
            }

            var toPlace = Transform.Position - car.Transform.Position;
            toPlace.Y = 0f;
            if (toPlace.Length() <= StopDistance || Vector3.Dot(toPlace, car.Transform.Forward) < 0f)
            {
                yield break;
            }

            car.rb.Velocity /= 5f;
        }
    }

    /// <summary>Turns the rising sign by a degree about the vertical every 0.1 s, up to half a turn of its quaternion.</summary>
    public IEnumerator RotateRewardCanvas()
    {
        while (Sign is { } sign && sign.Rotation.Y < 0.5f)
        {
            sign.Rotation = Rotations.FromEuler(0f, 1f, 0f) * sign.Rotation;
            yield return TurnStepWait;
        }
    }

    private void Pay(GameController? controller)
    {
        done = true;
        controller?.gamePanel?.HidePreventTouchPanel();
        Data.showRewardPlace = true;
        EarnRewardEffect();
        if (controller == null)
        {
            return;
        }

        switch (rewardType)
        {
            case RewardType.Key:
                controller.keyEarnedThisGame += 1;
                controller.countGiveRewardKeyReceived += 1;
                break;
            case RewardType.Money:
                controller.countGiveRewardGoldReceived += coinEarned;
                break;
            case RewardType.ShieldPart:
                controller.countGiveRewardOtherReceived += 1;
                break;
        }
    }

    private void HandOutReward()
    {
        AudioManager.Of(Runtime).Play("key");
        switch (rewardType)
        {
            case RewardType.ShieldPart:
                EarnShieldPart();
                break;
            case RewardType.Key:
                EarnKey();
                break;
            case RewardType.Money:
                EarnCoin(coinEarned);
                break;
        }
    }

    private void SetFill(float amount)
    {
        fillAmount = amount;
        if (fillImg != null)
        {
            fillImg.FillAmount = amount;
        }
    }

    private void FaceCamera()
    {
        var sign = Sign;
        var camera = Camera.MainOf(Runtime);
        if (sign == null || camera == null)
        {
            return;
        }

        // A canvas is read from its back (its forward points away from the one reading it).
        var away = sign.Position - camera.Transform.Position;
        if (away.LengthSquared() > 1e-6f)
        {
            sign.Rotation = Rotations.LookRotation(away);
        }
    }

    private void PruneAbsentParts()
    {
        for (var i = partsInZone.Count - 1; i >= 0; i--)
        {
            var part = partsInZone[i];
            if (!part.Exists() || !part.IsActiveAndEnabled)
            {
                partsInZone.RemoveAt(i);
            }
        }

        playerPartsInZone = partsInZone.Count;
    }

    private static void SetShown(Image? image, bool shown)
    {
        if (image != null)
        {
            image.Owner.SetActive(shown);
        }
    }
}
