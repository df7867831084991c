using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;

namespace Throttle.Bench;

/// <summary>The game started headless in this process, as the in-process measurements drive it.</summary>
internal static class BenchGame
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// A fresh host with the game's scenes (seed 1, no log), its game scene up and <paramref name="level"/> set,
    /// built anew when the saved level differs. <paramref name="beforeScenes"/> runs on the runtime before the
    /// scenes are registered, to add systems that must step before or after the game's own.
    /// </summary>
    public static HeadlessHost LoadLevel(int level, Action<Runtime>? beforeScenes = null)
    {
        GameController.Instance = null;
        var host = new HeadlessHost(new RuntimeOptions { Log = Logger.Null, Seed = 1 });
        beforeScenes?.Invoke(host.Runtime);
        GameScenes.Register(host.Runtime, new GameContent(Content));
        host.Runtime.Scenes.LoadSceneNow(0);
        host.StepUntil(() => GameController.Instance is { IsAlive: true }, 5);
        if (DataManager.Instance.PlayerLevel != level)
        {
            DataManager.Instance.PlayerLevel = level;
            GameController.Instance!.LoadLevel();
        }

        return host;
    }

    /// <summary>Whether the attempt is over for driving on: finished, lost, or within three path points of the end.</summary>
    public static bool AttemptOver(GameController controller) =>
        controller.isFinishGame || controller.isGameOver || controller.currentPathPointIndex > controller.pathPoints.Count - 3;
}
