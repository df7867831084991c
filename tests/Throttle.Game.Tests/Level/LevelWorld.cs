using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Storage;
using Throttle.Engine.Tests.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;
using Throttle.Game.Services;
using Throttle.Game.Tests.Services;
using Throttle.Game.UI;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.Level;

/// <summary>
/// The whole game on a headless host, started from a saved document that the test shapes first: the first
/// scene loads, then the game scene builds the level for the saved player level. Given a <see cref="FullDisk"/>,
/// the run gets a data directory whose preferences file and analytics log are written through that disk.
/// Unless <paramref name="firstMeetings"/> is set, the player has claimed today's daily reward and seen the
/// reward-place tutorial, so that neither stops a test of something else.
/// </summary>
internal sealed class LevelWorld
{
    public LevelWorld(Action<DataManager>? saved = null, int seed = 5, FullDisk? disk = null, bool firstMeetings = false)
    {
        ServiceWorld.ResetStatics();
        DataManager.ResetStatics();
        GameInformation.ResetStatics();
        GameAudioController.ResetStatics();
        GameRandom.ResetStatics();
        PopupGiveRewardKeyController.didCloseWithoutReward = false;
        GameController.Instance = null;
        GameController.countContinueGameplay = 0;
        GameController.countContinueOutOutTime = 0;

        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry => Lines.Add(entry);
        var preferences = PreferencesStore.InMemory(Log);
        if (disk != null)
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "throttle-level-" + Guid.NewGuid().ToString("N"));
            preferences = new PreferencesStore(DataDirectory, Log, disk.Create);
            ApplicationController.openAnalyticsFile = disk.Append;
        }

        if (saved != null || !firstMeetings)
        {
            var document = new DataManager();
            if (!firstMeetings)
            {
                document.lastReceiveDailyRewardDate = GameUI.LocalNow().ToBinary();
                document.showRewardPlace = true;
            }

            saved?.Invoke(document);
            preferences.SetString("Data", document.ToJson());

            // On a disk the document is there from the start, as a first launch would have left it.
            if (disk != null)
            {
                preferences.Save();
            }
        }

        Host = new HeadlessHost(new RuntimeOptions { Log = Log, Preferences = preferences, Seed = seed, DataDirectory = DataDirectory });
        GameScenes.Register(Runtime, new GameContent(Path.Combine(AppContext.BaseDirectory, "Content")));
        Runtime.Scenes.LoadSceneNow(0);
        if (!Host.StepUntil(() => GameController.Instance is { IsAlive: true, level: not null }, 5))
        {
            throw new InvalidOperationException("The game scene did not build a level.");
        }

        // Past the dark cover and the two frames before the car may drive.
        Host.StepSeconds(0.6);
    }

    public HeadlessHost Host { get; }

    /// <summary>The run's data directory, with a <see cref="FullDisk"/> only; the test removes it.</summary>
    public string? DataDirectory { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public IEnumerable<LogEntry> Errors => Lines.Where(l => l.Level >= LogLevel.Error);

    public GameController Controller => GameController.Instance ?? throw new InvalidOperationException("No level controller.");

    public CarDrive Car => Controller.carDrive!;

    public DataManager Data => DataManager.Instance;

    public GameInformation Catalogue => GameInformation.Instance!;

    /// <summary>Holds the throttle on the keyboard channel, which no interface element catches.</summary>
    public void Hold() => Host.VirtualInput.PressSecondary();

    public void Release() => Host.VirtualInput.ReleaseSecondary();

    /// <summary>Clicks the visible element of that name the way a finger would: down and up on its centre.</summary>
    public void Tap(string name)
    {
        var graphic = UiSystem.Of(Runtime).FindVisible(name) ?? throw new InvalidOperationException($"'{name}' is not visible.");
        Host.PressPointer(graphic.RectTransform.ScreenBounds.Center);
        Host.StepFrames(1);
        Host.ReleasePointer();
        Host.StepFrames(1);
    }

    /// <summary>Events delivered since the world was built, by name.</summary>
    public IEnumerable<LoggedEvent> EventsNamed(string name) => ApplicationController.Events.Where(e => e.Name == name);
}
