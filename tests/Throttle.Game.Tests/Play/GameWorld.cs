using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Game.Actors;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;

namespace Throttle.Game.Tests.Play;

/// <summary>The whole game on a headless host: the first scene loads, then the game scene with its level.</summary>
internal sealed class GameWorld
{
    public GameWorld(int playerLevel = 1, int seed = 1)
    {
        // Each world is a fresh run: forget the singletons a previous world in this process left behind.
        GameController.Instance = null;
        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry => Lines.Add(entry);
        Host = new HeadlessHost(new RuntimeOptions { Log = Log, Seed = seed });
        GameScenes.Register(Runtime, new GameContent(Path.Combine(AppContext.BaseDirectory, "Content")));
        Runtime.Scenes.LoadSceneNow(0);
        Host.StepUntil(() => GameController.Instance is { } c && c.IsAlive && c.carDrive != null, 5);
        if (playerLevel != DataManager.Instance.PlayerLevel)
        {
            DataManager.Instance.PlayerLevel = playerLevel;
            Controller.LoadLevel();
        }

        Host.StepSeconds(0.5);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public IEnumerable<LogEntry> Errors => Lines.Where(l => l.Level >= LogLevel.Error);

    public GameController Controller => GameController.Instance ?? throw new InvalidOperationException("No level controller.");

    public CarDrive Car => Controller.carDrive!;

    public void Hold() => Host.VirtualInput.PressSecondary();

    public void Release() => Host.VirtualInput.ReleaseSecondary();
}
