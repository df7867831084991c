using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Garage;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.Tests.Level;
using Throttle.Game.Tests.UI.Popups;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.Garage;

/// <summary>The whole game headless from a saved document the test shapes, at the home screen, with the garage by name.</summary>
internal sealed class GarageWorld : IDisposable
{
    public GarageWorld(Action<DataManager>? saved = null)
    {
        PopupWorld.ResetStatics();
        ApplicationController.ResetStatics();
        GameController.Instance = null;
        GameInformation.ResetStatics();
        RookMobileAdsManager.ResetStatics();
        Game = new LevelWorld(saved, seed: 1);
        Ui = Game.Controller.gamePanel ?? throw new InvalidOperationException("No game screen.");
        Garage = Ui.garagePanel?.GetComponent<GaragePanel>() ?? throw new InvalidOperationException("No garage.");
    }

    public LevelWorld Game { get; }

    public GameUI Ui { get; }

    public GaragePanel Garage { get; }

    public Runtime Runtime => Game.Runtime;

    public DataManager Data => DataManager.Instance;

    public GameInformation Catalogue => GameInformation.Instance!;

    public UiSystem UiSystem => UiSystem.Of(Runtime);

    public IEnumerable<LoggedEvent> Events(string name) => ApplicationController.Events.Where(e => e.Name == name);

    public string? ToastText => ToastController.Instance is { } toast && toast.toast!.ActiveSelf ? toast.txtMsg!.Value : null;

    public IEnumerable<string> ProductCalls => ((DesktopProductAnalytics)ProductAnalytics.Sdk).Calls.Select(c => c.Call);

    /// <summary>A saved document that owns the given cars (record id, level, cards) with the first one chosen.</summary>
    public static Action<DataManager> Owning(int money, params (string Id, int Level, int Cards)[] cars) => d =>
    {
        d.money = money;
        d.convertToNewUnlockSystem = true;
        d.unlockedCars = cars.Select(c => new CarBonusStat(c.Id) { level = c.Level, cardCount = c.Cards }).ToList();
        d.currentCar = cars.Length > 0 ? cars[0].Id : d.currentCar;
    };

    public void Step(int frames = 1) => Game.Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Game.Host.StepSeconds(seconds);

    /// <summary>Opens the garage the way a player does, with the home screen's button.</summary>
    public void Open()
    {
        Tap("btnGarage");
        StepSeconds(0.1);
        Assert.True(Garage.Owner.ActiveInHierarchy, "the garage did not open");
    }

    /// <summary>Clicks the visible element of that name the way a finger would: down and up on its centre.</summary>
    public void Tap(string name) => Game.Tap(name);

    public bool IsVisible(string name) => UiSystem.FindVisible(name) != null;

    /// <summary>The catalogue ids the visible cells show, in grid order.</summary>
    public List<string> ShownItems() => Garage.spinWheelCells
        .Where(c => c.Owner.ActiveInHierarchy)
        .Select(c => c.carInfo?.id ?? c.smokeInfo?.smokeName ?? "?")
        .ToList();

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Game.Host.PressPointer(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Game.Host.VirtualInput.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }

        Game.Host.ReleasePointer();
        Step();
    }

    public void Dispose()
    {
        Runtime.Clock.TimeScale = 1f;
        PopupWorld.ResetStatics();
        ApplicationController.ResetStatics();
    }
}
