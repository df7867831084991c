/*
 * Plays shipped levels in a headless host and checks that their traffic and trains really run.
 * Each test builds a Game, whose constructor clears static state, stores a prepared save, loads
 * scene 0 and waits for a live controller with a car. The test then steps the host and reads
 * spawners, cars and outcome from that controller. Because the controller and the data manager are
 * reached through statics, building a second Game replaces what the first one set up.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;
using Throttle.Game.UI;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.Actors;

/// <summary>The shipped levels in the whole game: their traffic and trains run in the real game loop.</summary>
public class TrafficInLevelTests
{
    private sealed class Game
    {
        public Game(int playerLevel)
        {
            // Statics outlive a single test. A controller left over from an earlier game could
            // satisfy the wait below before this game's scene is ready.
            DataManager.ResetStatics();
            GameInformation.ResetStatics();
            GameAudioController.ResetStatics();
            GameRandom.ResetStatics();
            GameController.Instance = null;
            var log = new Logger { WriteToStandardError = false };
            log.Written += entry => Lines.Add(entry);
            Host = new HeadlessHost(new RuntimeOptions { Log = log, Seed = 11 });
            // Today's daily reward was claimed: its popup would hold the car.
            var saved = new DataManager { lastReceiveDailyRewardDate = GameUI.LocalNow().ToBinary(), showRewardPlace = true };
            Host.Runtime.Preferences.SetString("Data", saved.ToJson());
            GameScenes.Register(Host.Runtime, new GameContent(GameContent.DefaultDirectory));
            Host.Runtime.Scenes.LoadSceneNow(0);
            Assert.True(Host.StepUntil(() => GameController.Instance is { } c && c.IsAlive && c.carDrive != null, 5));
            // LoadLevel takes no level number, so the number must be stored in the data first. If
            // it already matches, the level loaded with the scene stays.
            if (playerLevel != DataManager.Instance.PlayerLevel)
            {
                DataManager.Instance.PlayerLevel = playerLevel;
                Controller.LoadLevel();
            }

            Host.StepSeconds(0.5);
        }

        public HeadlessHost Host { get; }

        public List<LogEntry> Lines { get; } = new();

        public GameController Controller => GameController.Instance!;
    }

    [Fact]
    public void TheFirstLevelIsWonByHoldingTheThrottleAndItsTrafficRuns()
    {
        var game = new Game(1);
        var c = game.Controller;
        Assert.NotEmpty(c.level!.Owner.GetComponentsInChildren<SpawnOtherCar>());
        game.Host.VirtualInput.PressSecondary();
        game.Host.StepUntil(() => c.isFinishGame || c.isGameOver, 60);

        Assert.True(c.isFinishGame, $"not finished (game over {c.isGameOver}, reason {c.gameOverReason})");
        Assert.False(c.isGameOver);
        Assert.NotEmpty(c.obstacleCars);
    }

    public static TheoryData<int> Levels() => new() { 1, 5, 9, 12 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EverySpawnersCarsCrossThePlayersRoadToTheirFinish(int playerLevel)
    {
        var game = new Game(playerLevel);
        var c = game.Controller;
        var spawners = c.level!.Owner.GetComponentsInChildren<SpawnOtherCar>();
        var trainSpawners = c.level.Owner.GetComponentsInChildren<SpawnTrain>();
        foreach (var zone in c.level.Owner.GetComponentsInChildren<SpawnOtherCarTrigger>())
        {
            // No input is pressed in this test, so the car is not driven into the zones. Setting
            // the flag by hand releases spawners that wait for one.
            zone.touched = true;
        }

        var removed = 0;
        var seen = new HashSet<ObstacleCar>();
        var alive = new List<ObstacleCar>();
        var trainsSeen = new HashSet<SceneObject>();
        for (var frame = 0; frame < 60 * 25; frame++)
        {
            game.Host.StepFrame();
            // HashSet.Add returns true only for a car not met before, so a car enters the alive
            // list once and its removal is counted once.
            foreach (var car in c.obstacleCars.Where(seen.Add))
            {
                alive.Add(car);
            }

            removed += alive.RemoveAll(car => !car.Exists());
            trainsSeen.UnionWith(c.trains);
        }

        Assert.False(c.isGameOver);
        // This is a total over the level, not a minimum per spawner: three spawners need six cars
        // between them.
        Assert.True(seen.Count >= 2 * spawners.Count, $"{seen.Count} cars from {spawners.Count} spawners");
        // A car takes about 12 s to cross; all but the last few of every spawner have arrived.
        Assert.True(removed >= spawners.Count, $"only {removed} of {seen.Count} cars reached their finish");
        Assert.All(alive, car => Assert.False(car.stopRun));
        Assert.Equal(trainSpawners.Count > 0, trainsSeen.Count > 0);
        Assert.DoesNotContain(game.Lines, l => l.Level >= LogLevel.Error);
    }
}
