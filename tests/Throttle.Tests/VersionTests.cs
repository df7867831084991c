/*
 * Checks how the program reports its version, on the command line and in its log. The command-line
 * tests fix the precedence: a parse error beats --version, and so does --help, while --version
 * beats the options that would start a run. The log test runs the game twice in one data directory
 * and looks for a start line from each.
 */
namespace Throttle.Tests;

public sealed class VersionTests
{
    /// <summary>
    /// The other options ask for a headless run, a data directory under /proc or a QA pass;
    /// --version must win before they take effect.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--headless --version --data-dir /proc --seed 3")]
    [InlineData("--version --qa 1-12")]
    public void Version_prints_the_version_and_ends_whatever_else_is_asked(string args)
    {
        using var run = new ProgramRun();

        var result = run.Run(args.Split(' '));

        // Comparing the three together also demands an empty error output.
        Assert.Equal((0, $"Throttle {AppVersion.Text}", ""), (result.Code, result.Output.Trim(), result.Errors));
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Text);
        // No data directory may be left behind, which shows that the program ended before setting
        // up a game.
        Assert.False(Directory.Exists(run.DataDirectory));
    }

    [Fact]
    public void Version_still_needs_a_command_line_that_parses_and_help_goes_first()
    {
        using var run = new ProgramRun();

        // The unknown option is refused with exit code 2 although --version stands before it.
        var bad = run.Run("--version", "--bogus");
        var help = run.Run("--version", "--help");

        Assert.Equal(2, bad.Code);
        Assert.Contains("unknown option '--bogus'", bad.Errors, StringComparison.Ordinal);
        Assert.Equal(0, help.Code);
        Assert.StartsWith("usage: throttle", help.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_runs_log_begins_with_the_version()
    {
        using var run = new ProgramRun();

        Assert.Equal(0, run.Run("--headless", "--max-seconds", "0.5", "--data-dir", run.DataDirectory).Code);
        Assert.Equal(0, run.Run("--headless", "--max-seconds", "0.5", "--data-dir", run.DataDirectory).Code);

        // The log file is appended to, so each run's first line names the version it was.
        var starts = File.ReadLines(Path.Combine(run.DataDirectory, "throttle.log"))
            .Select((line, index) => (line, index)).Where(l => l.line.EndsWith($"INFO Throttle {AppVersion.Text} starting", StringComparison.Ordinal)).ToList();
        // Two start lines show that the second run kept the first one's log, and index 0 below
        // that nothing is written ahead of the version.
        Assert.Equal(2, starts.Count);
        Assert.Equal(0, starts[0].index);
    }
}
