using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Routines;

namespace Throttle.Game.Actors;

/// <summary>
/// The shield around the player's car. While it is on, collisions between the player's layer and the
/// traffic layer are off, so the car passes through traffic; it switches itself off after 7 seconds.
/// </summary>
public sealed class ShieldController : Component
{
    public CarDrive? carDrive;
    public SceneObject? shieldCollider;
    public bool isActive;
    public SphereCollider? sphereCollider;
    public int playerLayer = 1 << 8;
    public int otherCarLayer = 1 << 9;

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

    public void ActiveShield()
    {
        isActive = true;
        shieldCollider?.SetActive(true);
        PhysicsWorld.Of(Runtime).IgnoreLayerCollision(ToLayer(playerLayer), ToLayer(otherCarLayer), true);
        StartRoutine(DeactiveShield(7f));
    }

    public IEnumerator DeactiveShield(float time)
    {
        var elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        shieldCollider?.SetActive(false);
        isActive = false;
        PhysicsWorld.Of(Runtime).IgnoreLayerCollision(ToLayer(playerLayer), ToLayer(otherCarLayer), false);
    }
}
