using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Level;
using Throttle.Game.Utilities;

namespace Throttle.Game.Actors;

/// <summary>
/// A coin of a level: spins about its own x axis and is picked up when the player's car drives through
/// its trigger. The level controller counts coins in <see cref="GameController.coinEarned"/>; the gold
/// for them is paid with the level bonus at the finish.
/// </summary>
public sealed class Coin : Component, ITriggerHandler
{
    /// <summary>Spin speed in degrees per second.</summary>
    public const float SpinSpeed = 100f;

    /// <summary>How long the burst effect lives, in seconds.</summary>
    public const float EffectLifetime = 1f;

    private bool picked;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(SpinSpeed * Time.DeltaTime, 0f, 0f));

    public void OnTriggerEnter(Collider other)
    {
        if (picked || !ActorTags.Is(other, ActorTags.Player))
        {
            return;
        }

        // One pick-up even when several colliders of the car enter in the same step.
        picked = true;
        GameAudioController.VibrateShort();
        var controller = GameController.Instance;
        if (controller != null && controller.moneyFlyEffect != null)
        {
            var effect = Instantiate(controller.moneyFlyEffect, Transform.Position, Quaternion.Identity);
            Destroy(effect, EffectLifetime);
        }

        Destroy(Owner);
        if (controller != null)
        {
            controller.PlayCoinAudio();
            controller.coinEarned += 1;
            controller.gamePanel?.RefreshMoneyUI();
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
