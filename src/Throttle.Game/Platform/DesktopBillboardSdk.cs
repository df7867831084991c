using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>The desktop billboard SDK: each call goes to the event log as "billboard".</summary>
public sealed class DesktopBillboardSdk : IBillboardSdk
{
    public void UpdateUserData(string tcfString, bool gdprApplies, string uspString) =>
        EventTap.Report(EventTap.Billboard, nameof(UpdateUserData), [new("tcf", tcfString), new("gdpr", gdprApplies), new("usp", uspString)]);
}
