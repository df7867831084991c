using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Level;
using Throttle.Game.Platform;

namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// What both billboard slots share: the board's renderers and the ad units below it, hidden on creation; a
/// distance check to the player's car at most once every 9 frames until the car comes near; and the
/// ad-delivered notice, to which the slot listens until it is destroyed.
/// </summary>
public abstract class BillboardSlot : Component
{
    /// <summary>Squared distance below which the car counts as near (about 264.6 m).</summary>
    public const float NearDistanceSquared = 70000f;

    /// <summary>The frame counter must exceed this before the next check.</summary>
    public const int FramesBetweenChecks = 8;

    public List<MeshRenderer> meshRenderers = new();
    public List<InPlayUnit> inPlayUnits = new();

    /// <summary>The car has come near.</summary>
    public bool isShowed;

    /// <summary>Frames since the last distance check.</summary>
    public int frameCount;

    private IBillboardSdk? subscribedTo;
    private Action<InPlayUnit>? onDelivered;

    /// <summary>Fills both lists with every mesh renderer and every ad unit below the slot (an authoring step).</summary>
    public void FindAllComponents()
    {
        meshRenderers = Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        inPlayUnits = Owner.GetComponentsInChildren<InPlayUnit>(includeInactive: true);
    }

    protected override void OnCreate()
    {
        onDelivered = OnAdDelivered;
        subscribedTo = ServicePlatform.Billboard;
        subscribedTo.AdDelivered += onDelivered;
        SetRenderers(false);
        foreach (var unit in inPlayUnits)
        {
            if (unit.Exists())
            {
                unit.Owner.SetActive(false);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (isShowed)
        {
            return;
        }

        if (frameCount > FramesBetweenChecks && GameController.Instance.Exists() && GameController.Instance.carDrive is { } car && car.Exists())
        {
            frameCount = 0;
            if (Vector3.DistanceSquared(Transform.Position, car.Transform.Position) < NearDistanceSquared)
            {
                isShowed = true;
                OnCarNear();
            }
        }

        frameCount++;
    }

    protected override void OnDestroy()
    {
        // A rebuilt level destroys its slots; the notice must not reach them afterwards.
        if (subscribedTo != null && onDelivered != null)
        {
            subscribedTo.AdDelivered -= onDelivered;
        }

        subscribedTo = null;
    }

    /// <summary>The car came within range for the first time.</summary>
    protected abstract void OnCarNear();

    protected void ActivateUnits()
    {
        foreach (var unit in inPlayUnits)
        {
            if (unit.Exists())
            {
                unit.Owner.SetActive(true);
            }
        }
    }

    private void OnAdDelivered(InPlayUnit unit)
    {
        if (inPlayUnits.Contains(unit))
        {
            SetRenderers(true);
        }
    }

    private void SetRenderers(bool on)
    {
        foreach (var renderer in meshRenderers)
        {
            if (renderer.Exists())
            {
                renderer.Enabled = on;
            }
        }
    }
}
