using System.Diagnostics;

namespace Throttle.Desktop.Tests;

/// <summary>Runs the real program (the build output next to the tests) and collects what it printed.</summary>
internal static class WindowProgram
{
    public static (int Code, string Output) Run(params string[] args) => RunFrom(AppContext.BaseDirectory, args);

    /// <summary>Runs the program in <paramref name="folder"/> (a copy of the build output, say).</summary>
    public static (int Code, string Output) RunFrom(string folder, params string[] args)
    {
        var program = Path.Combine(folder, "Throttle.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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
