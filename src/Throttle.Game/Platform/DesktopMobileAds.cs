using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>The desktop mobile ads SDK: its start is a "consent" line in the event log, answered at the queue's next delivery.</summary>
public sealed class DesktopMobileAds(ServiceQueue queue) : IMobileAdsSdk
{
    public void Initialize(Action initialized)
    {
        ArgumentNullException.ThrowIfNull(initialized);
        EventTap.Report(EventTap.Consent, "mobile_ads_initialize", null);
        queue.After(0, () =>
        {
            EventTap.Report(EventTap.Consent, "mobile_ads_initialized", null);
            initialized();
        });
    }
}
