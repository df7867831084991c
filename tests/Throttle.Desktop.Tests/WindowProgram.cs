using System.Diagnostics;

namespace Throttle.Desktop.Tests;

/// <summary>Runs the real program (the build output next to the tests) and collects what it printed.</summary>
internal static class WindowProgram
{
    public static (int Code, string Output) Run(params string[] args) => RunFrom(AppContext.BaseDirectory, new Dictionary<string, string?>(), args);

    /// <summary>Runs it with these environment variables changed (null removes one).</summary>
    public static (int Code, string Output) Run(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunFrom(AppContext.BaseDirectory, environment, args);

    /// <summary>Runs the program in <paramref name="folder"/> (a copy of the build output, say).</summary>
    public static (int Code, string Output) RunFrom(string folder, params string[] args) =>
        RunFrom(folder, new Dictionary<string, string?>(), args);

    private static (int Code, string Output) RunFrom(string folder, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var program = Path.Combine(folder, "Throttle.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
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

        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
