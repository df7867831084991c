using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Storage;
using Throttle.Game.Data;
using Throttle.Game.Utilities;

namespace Throttle.Game.Tests.Data;

/// <summary>
/// A headless host with one empty scene, a quiet logger whose lines are kept, and the game's static
/// singletons cleared so every test starts a fresh run.
/// </summary>
internal sealed class GameDataWorld
{
    public GameDataWorld(int fps = 60, PreferencesStore? preferences = null, string? dataDirectory = null)
    {
        DataManager.ResetStatics();
        GameInformation.ResetStatics();
        GameAudioController.ResetStatics();
        GameRandom.ResetStatics();

        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry =>
        {
            lock (Lines)
            {
                Lines.Add(entry);
            }
        };
        Host = new HeadlessHost(new RuntimeOptions { Log = Log, Preferences = preferences, DataDirectory = dataDirectory, Seed = 7 }, fps);
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public SceneObject Create(string name = "Object") => Runtime.CreateObject(name);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>The shipped catalogue on its own object, registered as the run's catalogue.</summary>
    public GameInformation LoadCatalogue()
    {
        var catalogue = Create("GameInformation").AddComponent<GameInformation>();
        CatalogueLoader.LoadFile(catalogue, CatalogueLoader.DefaultPath);
        return catalogue;
    }

    /// <summary>The shipped catalogue, and the saved data bound to the runtime's preferences store.</summary>
    public GameInformation StartGame()
    {
        var catalogue = LoadCatalogue();
        DataManager.Configure(Runtime);
        return catalogue;
    }
}
