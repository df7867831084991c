using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.Tests.Level;
using Throttle.Game.Tests.UI.Popups;
using Throttle.Game.UI;

namespace Throttle.Game.Tests.UI;

/// <summary>The whole game headless with its game screen, plus the screen's pieces by name and a tap away from every element.</summary>
internal sealed class GameScreenWorld : IDisposable
{
    public GameScreenWorld(int playerLevel = 1, bool firstMeetings = false)
    {
        PopupWorld.ResetStatics();
        ApplicationController.ResetStatics();

        // The level controller of an earlier test's runtime would otherwise be taken for this one's.
        GameController.Instance = null;
        GameInformation.ResetStatics();
        RookMobileAdsManager.ResetStatics();
        Game = new LevelWorld(d => d.PlayerLevel = playerLevel, seed: 1, firstMeetings: firstMeetings);
        Ui = Game.Controller.gamePanel ?? throw new InvalidOperationException("No game screen.");
    }

    public LevelWorld Game { get; }

    public GameUI Ui { get; }

    public Runtime Runtime => Game.Runtime;

    public GameController Controller => Game.Controller;

    public DataManager Data => DataManager.Instance;

    public UiSystem UiSystem => UiSystem.Of(Runtime);

    public IEnumerable<LoggedEvent> Events(string name) => ApplicationController.Events.Where(e => e.Name == name);

    public void Step(int frames = 1) => Game.Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Game.Host.StepSeconds(seconds);

    /// <summary>A pointer press and release over the 3D view, in the middle of the screen.</summary>
    public void TapScreen()
    {
        var size = UiSystem.ScreenSize;
        Game.Host.PressPointer(new Vector2(size.X * 0.5f, size.Y * 0.55f));
        Step();
        Game.Host.ReleasePointer();
        Step();
    }

    /// <summary>Clicks the visible element of that name the way a finger would: down and up on its centre.</summary>
    public void Tap(string name) => Game.Tap(name);

    public void Dispose()
    {
        Runtime.Clock.TimeScale = 1f;
        PopupWorld.ResetStatics();
        ApplicationController.ResetStatics();
    }
}
