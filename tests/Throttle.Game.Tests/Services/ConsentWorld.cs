using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Ads.Billboards;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.Tests.UI.Popups;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.Services;

/// <summary>
/// The consent manager started as in the game, on the desktop consent stand-in steered by the switches, with the
/// app services, fresh saved data, the app-level popups and a billboard start-up that is done (or gave up).
/// The ad manager starts too unless <c>withAds</c> is false; an answer can be stored before the start, as a
/// returning player has one.
/// </summary>
internal sealed class ConsentWorld : IDisposable
{
    public ConsentWorld(ServiceSwitches? switches = null, bool? storedAnswer = null, bool withAds = true, bool billboardGaveUp = false)
    {
        PopupWorld.ResetStatics();
        AdvertyInit.ResetStatics();
        switches ??= new ServiceSwitches();
        if (billboardGaveUp)
        {
            // Without a key the billboard start-up gives up by itself, whatever the consent step does.
            switches.billboardApiKey = "";
        }

        Services = new ServiceWorld(switches: switches);
        Services.LoadSavedData();
        Localization.Of(Runtime).LoadDirectory(Path.Combine(AppContext.BaseDirectory, "Content", "Localisation"));
        PopupBuilder.InstallAppLevel(Runtime);
        ServicePlatform.UseDesktop(Runtime);
        if (storedAnswer is { } accepted)
        {
            ((DesktopConsentSdk)ServicePlatform.Consent).StoreAnswer(accepted);
        }

        var billboard = Runtime.CreateObject(nameof(AdvertyInit)).AddComponent<AdvertyInit>();
        billboard.isInitialized = !billboardGaveUp;
        billboard.gaveUp = billboardGaveUp;
        AdvertyInit._instance = billboard;

        Services.StartServices();
        Manager = Runtime.CreateObject(nameof(GoogleUmpManager)).AddComponent<GoogleUmpManager>();
        if (withAds)
        {
            Ads = RookMobileAdsManager.Install(Runtime, static () => 1);
        }

        MainThread = Environment.CurrentManagedThreadId;
    }

    public ServiceWorld Services { get; }

    public GoogleUmpManager Manager { get; }

    public RookMobileAdsManager? Ads { get; }

    public int MainThread { get; }

    public Runtime Runtime => Services.Runtime;

    public bool FormVisible => UiSystem.Of(Runtime).FindVisible("btnConsentAccept") != null;

    public void Step(int frames = 1) => Services.Step(frames);

    public void StepSeconds(double seconds) => Services.StepSeconds(seconds);

    /// <summary>The names of the consent stand-ins' calls and answers, in order.</summary>
    public string[] ConsentCalls() => Services.CallsTo(EventTap.Consent).Select(c => c.Name).ToArray();

    /// <summary>The US Privacy strings given to the bridge, in order.</summary>
    public object?[] UspStrings() => Services.CallsTo(EventTap.Native).Where(c => c.Name == "setUspString").Select(c => c["arg1"]).ToArray();

    public List<ServiceCall> Mediation(string name) => Services.CallsTo(EventTap.Mediation).Where(c => c.Name == name).ToList();

    /// <summary>The consent values the mediation SDK received, in order.</summary>
    public object?[] MediationConsents() => Mediation("set_consent").Select(c => c["consent"]).ToArray();

    /// <summary>The "do_not_sell" values the mediation SDK received, in order (the start-up's fixed first one left out).</summary>
    public object?[] DoNotSellValues() => Mediation("set_meta_data").Where(c => (string?)c["key"] == "do_not_sell").Skip(1).Select(c => c["value"]).ToArray();

    public List<ServiceCall> BillboardUpdates() => Services.CallsTo(EventTap.Billboard).Where(c => c.Name == "UpdateUserData").ToList();

    public List<ServiceCall> OtherNetworkUpdates() => Services.CallsTo(EventTap.Native).Where(c => c.Name == "UpdateConsent").ToList();

    /// <summary>Clicks the visible element of that name: down and up on its centre.</summary>
    public void Tap(string name)
    {
        var graphic = UiSystem.Of(Runtime).FindVisible(name) ?? throw new InvalidOperationException($"'{name}' is not visible.");
        Services.Host.PressPointer(graphic.RectTransform.ScreenBounds.Center);
        Step();
        Services.Host.ReleasePointer();
        Step();
    }

    public void SetDoNotSell(bool value) => DataManager.Instance.doNotSellUserInformation = value;

    public void Dispose()
    {
        Services.Dispose();
        AdvertyInit.ResetStatics();
        PopupWorld.ResetStatics();
    }
}
