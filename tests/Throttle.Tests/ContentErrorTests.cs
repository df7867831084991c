using System.Text.Json.Nodes;

namespace Throttle.Tests;

/// <summary>A program whose content is broken ends, once it needs that content, with the error and its own exit code.</summary>
public sealed class ContentErrorTests
{
    private const int BadContent = 4;
    private const string Fault = "Level03.json, object 'Level03', field 'PathPointHolder.pathPoints': holds 1 path point";

    [Fact]
    public void A_level_with_one_path_point_ends_a_headless_run_at_it_and_level_qa_at_once_with_the_message()
    {
        using var run = new ProgramRun();
        run.UseContentCopy("Levels/Level03.json", level =>
        {
            var holder = level["components"]![0]!["fields"]!;
            holder["pathPoints"] = new JsonArray(holder["pathPoints"]![0]!.DeepClone());
        });

        // A new player at level 3 needs the level at start-up. Left running, the run would write the snapshot at
        // 5 s and end at 10 s with 0.
        var headless = run.Run("--headless", "--data-dir", run.DataDirectory, "--level", "3", "--max-seconds", "10",
            "--script", run.WriteScript("5 snapshot late.json"));
        Assert.True(headless.Code == BadContent, $"exit {headless.Code}: {headless.Errors}");
        Assert.Contains("throttle: " + Path.Combine(run.ProgramFolder, "Content", "catalogue.json"), headless.Errors);
        Assert.Contains(Fault, headless.Errors);
        Assert.False(File.Exists(run.PathOf("late.json")));

        // The attempts of level 3 meet the fault: QA says so once and prints no table.
        var qa = run.Run("--qa", "2-3", "--attempts", "2", "--qa-seconds", "10");
        Assert.True(qa.Code == BadContent, $"exit {qa.Code}: {qa.Errors}");
        Assert.Single(qa.Errors.Split('\n'), line => line.Contains(Fault, StringComparison.Ordinal));
        Assert.DoesNotContain("time-outs", qa.Output);
    }
}
