/*
 * Checks the text going into and coming out of a QA run without starting the program. Level lists
 * and options are parsed by CommandLine, while hand-made attempt results go through
 * QaRun.Summarise and then QaRun.Table, so both the numbers and their printed form are pinned.
 */
using Throttle.Headless;

namespace Throttle.Tests;

public sealed class QaSummaryTests
{
    /// <summary>
    /// A level named twice is kept once: in "1,4,7-9,4" the second 4 adds nothing.
    /// </summary>
    [Theory]
    [InlineData("1-3", new[] { 1, 2, 3 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("1,4,7-9,4", new[] { 1, 4, 7, 8, 9 })]
    public void Level_lists_read_ranges_and_single_levels_once_each(string text, int[] levels) =>
        Assert.Equal(levels, CommandLine.LevelList("--qa", text));

    /// <summary>
    /// Levels start at 1 and a range needs both ends in rising order, so 0-3, 5-2 and 1- throw
    /// rather than give an empty or partial list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0-3")]
    [InlineData("5-2")]
    [InlineData("1-")]
    [InlineData("a-b")]
    [InlineData("1--3")]
    public void Bad_level_lists_are_errors(string text) =>
        Assert.Throws<ArgumentException>(() => CommandLine.LevelList("--qa", text));

    /// <summary>
    /// Values may follow a space or an equals sign. Without its option, the process count stays
    /// null and attempts per process is 6.
    /// </summary>
    [Theory]
    [InlineData("--qa 1", "fair", null, 6)]
    [InlineData("--qa 1 --pilot hold --qa-processes 3", "hold", 3, 6)]
    [InlineData("--qa=1 --pilot=fair --qa-per-process=1", "fair", null, 1)]
    public void QA_options_choose_the_pilot_and_the_processes(string commandLine, string pilot, int? processes, int perProcess)
    {
        var options = CommandLine.Parse(commandLine.Split(' '));
        Assert.Equal((pilot, processes, perProcess), (options.Pilot, options.QaProcesses, options.QaAttemptsPerProcess));
    }

    [Fact]
    public void A_level_row_counts_each_outcome_and_averages_only_the_wins()
    {
        QaAttemptResult Attempt(string outcome, double? time = null, int coins = 0, int nearMisses = 0, int shields = 0) =>
            new(4, "Level04", "TimeAttack", outcome, time, coins, 250.4, 30, nearMisses, shields);

        var row = QaRun.Summarise(4, "fair", [
            Attempt(QaAttemptResult.Won, 20, 10, nearMisses: 4, shields: 1),
            Attempt(QaAttemptResult.Crash, coins: 3, nearMisses: 2),
            Attempt(QaAttemptResult.Won, 30, 6, shields: 1),
            Attempt(QaAttemptResult.OutOfTime),
            Attempt(QaAttemptResult.TimedOut),
            new(4, "", "", QaAttemptResult.Error, null, 0, 0, 0),
        ]);

        // The failed attempt has an empty template and mode, which must not blank the row's.
        Assert.Equal((4, "Level04", "TimeAttack", 6), (row.Level, row.Template, row.Mode, row.Attempts));
        // Time-outs add OutOfTime and TimedOut together.
        Assert.Equal((2, 1, 2, 1), (row.Wins, row.Crashes, row.TimeOuts, row.Errors));
        Assert.Equal(25.0, row.MeanTimeToFinish);
        Assert.Equal(8.0, row.MeanCoins);
        // Near misses are averaged over all six attempts, the failed one included: (4 + 2) / 6 =
        // 1.0. Shields are summed.
        Assert.Equal((1.0, 2), (row.MeanNearMisses, row.Shields));
        Assert.Contains("| 4 | Level04 | TimeAttack | fair | 2/6 (1 failed to run) | 1 | 2 | 25.0 | 8 | 250 | 1 | 2 |", QaRun.Table([row]));
    }

    [Fact]
    public void A_level_never_won_has_no_mean_time()
    {
        var row = QaRun.Summarise(9, "hold", [new(9, "Level09", "Normal", QaAttemptResult.Crash, null, 2, 300, 12)]);
        // With no wins the mean time is null, printed as "-", and the crash's 2 coins are left out
        // of the mean.
        Assert.Equal((0, null, 0.0), (row.Wins, row.MeanTimeToFinish, row.MeanCoins));
        Assert.Contains("| 9 | Level09 | Normal | hold | 0/1 | 1 | 0 | - | 0 | 300 | 0 | 0 |", QaRun.Table([row]));
    }
}
