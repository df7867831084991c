namespace Throttle.Bench;

/// <summary>Where the bench finds what it measures.</summary>
internal static class BenchPaths
{
    /// <summary>The program's Release build in this repository, the default for the verbs that start it.</summary>
    public static string Program { get; } =
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Throttle", "bin", "Release", "net10.0", "Throttle.dll"));
}
