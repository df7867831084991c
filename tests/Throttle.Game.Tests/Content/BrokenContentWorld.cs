using System.Text.Json.Nodes;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Storage;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Scenes;
using Throttle.Game.Tests.Services;
using Throttle.Game.Utilities;
using Throttle.Testing;

namespace Throttle.Game.Tests.Content;

/// <summary>
/// A copy of the shipped content folder with one file edited, and the game started on it headless from a
/// saved player at <c>playerLevel</c>: the first scene runs its start-up for a few frames.
/// </summary>
internal sealed class BrokenContentWorld : IDisposable
{
    public BrokenContentWorld(string file, Action<JsonNode> edit, int playerLevel = 3)
    {
        SavedDocument = $$"""{"PlayerLevel":{{playerLevel}},"money":250}""";
        ServiceWorld.ResetStatics();
        DataManager.ResetStatics();
        GameInformation.ResetStatics();
        GameAudioController.ResetStatics();
        GameRandom.ResetStatics();
        GameController.Instance = null;

        Folder = Path.Combine(Path.GetTempPath(), "throttle-content-" + Guid.NewGuid().ToString("N"));
        FolderCopy.Copy(Path.Combine(AppContext.BaseDirectory, "Content"), Folder);
        var path = Path.Combine(Folder, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        edit(json);
        File.WriteAllText(path, json.ToJsonString());

        Log = new Logger { WriteToStandardError = false };
        Log.Written += entry => Lines.Add(entry);
        Preferences = PreferencesStore.InMemory(Log);
        Preferences.SetString(DataManager.dataKey, SavedDocument);
        Host = new HeadlessHost(new RuntimeOptions { Log = Log, Preferences = Preferences });
        Content = new GameContent(Folder);
        GameScenes.Register(Runtime, Content);
        Runtime.Scenes.LoadSceneNow(0);
        Host.StepFrames(5);
    }

    /// <summary>The saved data the run starts from.</summary>
    public string SavedDocument { get; }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public GameContent Content { get; }

    public PreferencesStore Preferences { get; }

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    /// <summary>The object of the level file at a path of names below its root ("PathPoints/Point_03").</summary>
    public static JsonObject Child(JsonNode root, string path)
    {
        var at = root.AsObject();
        foreach (var name in path.Split('/'))
        {
            at = at["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!.AsObject();
        }

        return at;
    }

    /// <summary>The fields of the first component of a type on an object of a level file.</summary>
    public static JsonObject Fields(JsonObject obj, string type) =>
        obj["components"]!.AsArray().First(c => (string?)c!["type"] == type)!["fields"]!.AsObject();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
