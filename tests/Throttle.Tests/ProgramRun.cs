using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Throttle.Testing;

namespace Throttle.Tests;

/// <summary>Runs the real program (the build output next to the tests) in a fresh folder and reads what it wrote.</summary>
internal sealed class ProgramRun : IDisposable
{
    public ProgramRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "throttle-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string DataDirectory => Path.Combine(Folder, "data");

    /// <summary>Where the program this run starts lives: the build output, or the copy <see cref="UseContentCopy"/> made.</summary>
    public string ProgramFolder { get; private set; } = AppContext.BaseDirectory;

    /// <summary>From now on runs a copy of the program in which one file of its content folder was edited.</summary>
    public void UseContentCopy(string contentFile, Action<JsonNode> edit)
    {
        var copy = Path.Combine(Folder, "program");
        FolderCopy.Copy(AppContext.BaseDirectory, copy);
        var path = Path.Combine(copy, "Content", contentFile);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
        ProgramFolder = copy;
    }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>A new player is offered the daily reward first; its popup holds the car until it is claimed.</summary>
    public const string ClaimDailyReward = "0.5 click btnReceive";

    /// <summary>Changes the saved player document in the data directory (the store keeps it as a JSON string).</summary>
    public void EditSavedData(Action<JsonNode> edit)
    {
        var prefsPath = Path.Combine(DataDirectory, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(prefsPath))!;
        var entry = prefs["entries"]!["Data"]!;
        var data = JsonNode.Parse(entry["v"]!.GetValue<string>())!;
        edit(data);
        entry["v"] = data.ToJsonString();
        File.WriteAllText(prefsPath, prefs.ToJsonString());
    }

    public string WriteScript(params string[] lines)
    {
        var path = PathOf("script-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    public (int Code, string Output, string Errors) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), TimeSpan.FromMinutes(10), args);

    /// <summary>
    /// Runs the program with <paramref name="environment"/> changed (a null value removes that variable);
    /// one that has not ended after <paramref name="timeout"/> is killed and the test fails.
    /// </summary>
    public (int Code, string Output, string Errors) RunWith(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        foreach (var (name, value) in environment)
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        start.ArgumentList.Add(Path.Combine(ProgramFolder, "Throttle.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end: " + string.Join(' ', args));
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>The value of a parameter of an event line, by key.</summary>
    public static JsonElement Param(JsonElement line, string key)
    {
        foreach (var pair in line.GetProperty("params").EnumerateArray())
        {
            if (pair[0].GetString() == key)
            {
                return pair[1];
            }
        }

        throw new KeyNotFoundException($"{line.GetProperty("name").GetString()} has no parameter {key}");
    }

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
