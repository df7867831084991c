namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// A billboard slot that shows ads: hidden until the player's car comes within about 265 m, then its ad units
/// go live, and the board appears once the SDK delivers an ad into one of them.
/// </summary>
public sealed class AdvertySlotController2 : BillboardSlot
{
    protected override void OnCarNear() => ActivateUnits();
}
