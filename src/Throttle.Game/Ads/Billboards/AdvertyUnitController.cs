namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// A billboard slot that stays hidden: it notes when the car comes near but never switches its units on, so no
/// ad reaches them and the board is never drawn.
/// </summary>
public sealed class AdvertyUnitController : BillboardSlot
{
    protected override void OnCarNear()
    {
    }
}
