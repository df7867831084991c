namespace Throttle.Authoring.Tests;

/// <summary>
/// A copy of the fixture files in a folder of its own, so a verb can write over them: the crossroads level
/// (a bent main road with the path, a cross road with traffic, coins, a house and a tree), a pine template
/// and a brush. Text edits make broken variants of the level.
/// </summary>
public sealed class FixtureLevel : IDisposable
{
    public FixtureLevel()
    {
        Folder = Path.Combine(Path.GetTempPath(), "throttle-authoring-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures")))
        {
            File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
        }
    }

    public string Folder { get; }

    public string Level => In("Crossroads.json");

    public string In(string name) => Path.Combine(Folder, name);

    /// <summary>Writes the level with one piece of its text replaced (which must be there) under a new name.</summary>
    public string Edited(string find, string replace, string name = "Edited.json") => Edited([(find, replace)], name);

    public string Edited(IEnumerable<(string Find, string Replace)> edits, string name = "Edited.json")
    {
        var text = File.ReadAllText(Level);
        foreach (var (find, replace) in edits)
        {
            Assert.Contains(find, text);
            text = text.Replace(find, replace, StringComparison.Ordinal);
        }

        var path = In(name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the tool's command line; returns the exit code and what it printed.</summary>
    public static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
