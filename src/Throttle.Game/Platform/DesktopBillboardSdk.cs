using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Ads.Billboards;
using Throttle.Game.Services;

namespace Throttle.Game.Platform;

/// <summary>
/// The desktop billboard SDK: each call and each delivery goes to the event log as "billboard". Once initialised
/// with a key it fills every unit in play with one of the made-up adverts of <see cref="BillboardAdverts"/>,
/// <see cref="ServiceSwitches.billboardFillSeconds"/> after the unit went live (never, when the switch says so);
/// units named in <see cref="ServiceSwitches.billboardNoFill"/> get no fill. The answer comes through the
/// service queue and is handed to the main thread, where the unit shows the ad and the notice goes out. The key
/// is recorded as "set" or "missing", never by value.
/// </summary>
public sealed class DesktopBillboardSdk(ServiceSwitches switches, ServiceQueue queue) : IBillboardSdk
{
    // Main thread only: units are added and removed by their lifecycle, deliveries run through the dispatcher.
    private readonly List<InPlayUnit> inPlay = new();

    public event Action<InPlayUnit>? AdDelivered;

    public bool IsInitialized { get; private set; }

    public void SetLogsEnabled(bool enabled) => Report(nameof(SetLogsEnabled), [new("enabled", enabled)]);

    public void SetSandboxMode(bool sandbox) => Report(nameof(SetSandboxMode), [new("sandbox", sandbox)]);

    public void SetLogLevel(BillboardLogLevel level) => Report(nameof(SetLogLevel), [new("level", level.ToString())]);

    public void Init(string apiKey, BillboardPlatformMode mode, bool restrictUserData, BillboardUserData userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        Report(nameof(Init), [
            new("api_key", EventTap.SetOrMissing(apiKey)), new("mode", mode.ToString()), new("restrict_user_data", restrictUserData),
            new("age_segment", userData.AgeSegment.ToString()), new("gender", userData.Gender.ToString()),
            new("tcf", userData.TcfString), new("gdpr", userData.GdprApplies), new("usp", userData.UspString),
        ]);
        Start(apiKey);
    }

    public void Init(BillboardUserData userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        var key = switches.billboardApiKey;
        Report(nameof(Init), [
            new("api_key", EventTap.SetOrMissing(key)), new("settings", "stored"),
            new("age_segment", userData.AgeSegment.ToString()), new("gender", userData.Gender.ToString()),
        ]);
        Start(key);
    }

    public void SetMainCamera(Camera? camera) => Report(nameof(SetMainCamera), [new("camera", camera.Exists() ? camera.Owner.Name : null)]);

    public void UpdateUserData(string tcfString, bool gdprApplies, string uspString) =>
        Report(nameof(UpdateUserData), [new("tcf", tcfString), new("gdpr", gdprApplies), new("usp", uspString)]);

    public void UnitActivated(InPlayUnit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        if (inPlay.Contains(unit))
        {
            return;
        }

        inPlay.Add(unit);
        if (IsInitialized)
        {
            Request(unit);
        }
    }

    public void UnitDeactivated(InPlayUnit unit) => inPlay.Remove(unit);

    private void Start(string apiKey)
    {
        if (IsInitialized)
        {
            return;
        }

        if (string.IsNullOrEmpty(apiKey))
        {
            // The SDK refuses to run without an account: no unit is ever filled.
            Report("InitFailed", [new("reason", "no API key")]);
            return;
        }

        IsInitialized = true;
        foreach (var unit in inPlay)
        {
            Request(unit);
        }
    }

    private void Request(InPlayUnit unit)
    {
        if (unit.Advert != null)
        {
            return;
        }

        var dispatcher = unit.Runtime.Dispatcher;
        queue.After(switches.billboardFillSeconds, () => dispatcher.Enqueue(() => Deliver(unit)));
    }

    private void Deliver(InPlayUnit unit)
    {
        // A unit that left play meanwhile (its slot destroyed with its level) gets nothing.
        if (!inPlay.Contains(unit) || !unit.IsActiveAndEnabled || unit.Advert != null)
        {
            return;
        }

        var id = unit.Id;
        if (switches.billboardNoFill.Contains(id))
        {
            Report("NoFill", [new("unit", id)]);
            return;
        }

        var advert = BillboardAdverts.For(id);
        unit.ShowAdvert(advert);
        Report(nameof(AdDelivered), [new("unit", id), new("advert", advert.Name)]);
        AdDelivered?.Invoke(unit);
    }

    private static void Report(string name, KeyValuePair<string, object?>[] parameters) => EventTap.Report(EventTap.Billboard, name, parameters);
}
