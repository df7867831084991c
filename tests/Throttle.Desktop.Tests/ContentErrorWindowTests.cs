using System.Text.Json.Nodes;
using Throttle.Testing;

namespace Throttle.Desktop.Tests;

/// <summary>The window program on broken content it needs closes at start-up with the error and exit code 4.</summary>
public sealed class ContentErrorWindowTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-window-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void A_traffic_spawner_without_a_route_closes_the_window_at_once_with_the_message()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var program = Path.Combine(directory, "program");
        FolderCopy.Copy(AppContext.BaseDirectory, program);
        var level = Path.Combine(program, "Content", "Levels", "Level05.json");
        var json = JsonNode.Parse(File.ReadAllText(level))!;
        Fields(json, "Traffic/Crossing_0/Lane_1/Spawner", "SpawnOtherCar")["pathPoints"] = new JsonArray();
        File.WriteAllText(level, json.ToJsonString());

        // A new player at level 5 needs the level at start-up. Left open, the window would save the screenshot
        // after 3 s and end with 0.
        var shot = Path.Combine(directory, "shot.png");
        var (code, output) = WindowProgram.RunFrom(program, "--data-dir", Path.Combine(directory, "data"), "--level", "5",
            "--screenshot", shot, "--screenshot-after", "3");

        Assert.True(code == 4, $"exit {code}: {output}");
        Assert.Contains("throttle: " + Path.Combine(program, "Content", "catalogue.json"), output);
        Assert.Contains("Level05.json, object 'Level05/Traffic/Crossing_0/Lane_1/Spawner', field 'SpawnOtherCar.pathPoints': is empty", output);
        Assert.False(File.Exists(shot));
    }

    /// <summary>The fields of the component of a type on the object at a path of names below a level file's root.</summary>
    private static JsonObject Fields(JsonNode level, string path, string type)
    {
        var at = level;
        foreach (var name in path.Split('/'))
        {
            at = at["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!;
        }

        return at["components"]!.AsArray().Single(c => (string?)c!["type"] == type)!["fields"]!.AsObject();
    }
}
