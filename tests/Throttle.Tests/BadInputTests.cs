/*
 * Starts the program with command lines and environments it must refuse, and checks how it refuses
 * them. A row of Cases holds the arguments, the environment changes and a fragment of the expected
 * reason. The theory method makes a run folder with one file and one folder in it, fills the
 * placeholders, starts the program through ProgramRun and then inspects the exit code, the error
 * text and the data directory. The test itself must not create the data directory, because its
 * absence at the end is the proof that no run began.
 */
namespace Throttle.Tests;

/// <summary>
/// Command lines and environments the program cannot run: each ends at once with exit code 2 and one
/// line that says why, never in an unhandled exception, and before the run touches the data directory.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>
    /// In the arguments and the environment, <c>{data}</c> is a fresh data directory, <c>{file}</c> a file
    /// that exists, <c>{folder}</c> a folder that exists, <c>{script:NAME}</c> a script from
    /// <see cref="Scripts"/>. An environment entry <c>NAME=</c> removes the variable.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "--headless --data-dir {file}", "", "is a file, not a folder" },
        { "--data-dir {file}", "", "is a file, not a folder" },
        { "--headless --data-dir {file}/saves", "", "cannot be made" },
        { "--headless --data-dir /proc/throttle-saves", "", "cannot be made" },
        { "--headless --data-dir /proc", "", "Nothing can be written in the data directory /proc" },
        { "--headless --data-dir=", "", "--data-dir needs a folder" },
        { "--headless --data-dir --autoplay", "", "'--autoplay' is an option" },
        { "--headless --events --data-dir {data}", "", "'--data-dir' is an option" },
        { "--headless", "HOME=/nonexistent XDG_DATA_HOME=", "home directory" },
        { "--headless", "XDG_DATA_HOME=/proc/throttle-home", "/proc/throttle-home/throttle cannot be made" },
        { "--headless --data-dir {data} --events {file}/events.jsonl", "", "--events" },
        { "--headless --data-dir {data} --events {folder}", "", "is a folder" },
        { "--data-dir {data} --events {folder}", "", "is a folder" },
        { "--headless --data-dir {data} --events /proc/throttle-events.jsonl", "", "cannot be written" },
        { "--headless --data-dir {data} --script /dev/zero", "", "larger than 1 MiB" },
        { "--headless --data-dir {data} --script {script:long}", "", "more than 100000 lines" },
        { "--headless --data-dir {data} --script {folder}", "", "cannot read the script" },
        { "--headless --data-dir {data} --script {script:late}", "", "line 2" },
        { "--headless --data-dir {data} --script {script:backwards}", "", "line 3" },
        { "--data-dir {data} --script {script:pilot}", "", "line 2: the pilot plays only with --headless" },
        { "--headless --data-dir {data} --screenshot shot.png", "", "--screenshot needs the window" },
        { "--qa 1 --screenshot shot.png", "", "--screenshot needs the window" },
        { "--data-dir {data} --screenshot-after 2", "", "give --screenshot FILE" },
        { "--headless --data-dir {data} --qa-report qa.json", "", "--qa-report belongs to a QA run" },
        { "--headless --data-dir {data} --attempts 2", "", "--attempts belongs to a QA run" },
        { "--headless --data-dir {data} --max-seconds 1e308", "", "--max-seconds" },
        { "--headless --data-dir {data} --max-seconds Infinity", "", "--max-seconds" },
        { "--headless --data-dir {data} --seconds NaN", "", "--seconds" },
        { "--headless --data-dir {data} --max-seconds 86401", "", "at most 86400" },
        { "--headless --data-dir {data} --max-seconds -5", "", "--max-seconds" },
        { "--qa 1 --qa-seconds 1e9", "", "--qa-seconds" },
        { "--qa 1 --qa-report {folder}", "", "is a folder" },
        { "--qa 1 --qa-report {file}/qa.json", "", "cannot be made" },
        { "--data-dir {data} --screenshot shot.png --screenshot-at 1e308", "", "--screenshot-at" },
        { "--data-dir {data} --screenshot shot.png --screenshot-after -1", "", "--screenshot-after" },
        { "--headless --data-dir {data} --fps 0", "", "--fps" },
        { "--headless --data-dir {data} --fps 1e9", "", "--fps" },
        { "--headless --data-dir {data} --seed 99999999999", "", "--seed" },
        { "--qa 1 --attempts 101", "", "--attempts" },
        { "--headless --data-dir {data} --pilot hold", "", "--pilot belongs to a QA run" },
        { "--headless --data-dir {data} --autoplay --qa-processes 2", "", "--qa-processes belongs to a QA run" },
        { "--qa 1 --pilot Hold", "", "--pilot needs 'fair' or 'hold', not 'Hold'" },
        { "--qa 1 --pilot", "", "--pilot needs a value" },
        { "--qa 1 --qa-timeline {folder}", "", "is a folder" },
        { "--qa 1 --qa-processes 0", "", "--qa-processes" },
        { "--qa 1 --qa-per-process -1", "", "--qa-per-process" },
        { "--data-dir {data} --windowed 99999x960", "", "--windowed" },
    };

    /// <summary>
    /// Script contents behind the {script:NAME} placeholders, keyed by NAME. "long" has 100,001
    /// lines, one more than the limit of 100,000 named in its row. "late" goes wrong at its second
    /// line, with a time of 1e9, and "backwards" at its third, where 4 follows 5; their rows expect
    /// exactly those line numbers. "pilot" is refused because its row leaves out --headless.
    /// </summary>
    private static readonly Dictionary<string, string[]> Scripts = new()
    {
        ["long"] = Enumerable.Repeat("#", 100_001).ToArray(),
        ["late"] = ["1 press", "1e9 release"],
        ["backwards"] = ["1 press", "5 release", "4 press"],
        ["pilot"] = ["1 press", "2 autoplay on"],
    };

    /// <summary>
    /// Runs once per row of Cases. The reason is matched as a fragment, so a row can pin down the
    /// telling words without the paths that differ from run to run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_that_cannot_start_says_why_in_one_line_and_exits_with_2(string commandLine, string environment, string reason)
    {
        // Disposed at the end of the row, so one row's files cannot influence the next.
        using var run = new ProgramRun();
        var file = run.PathOf("a-file");
        File.WriteAllText(file, "not a folder");
        var folder = run.PathOf("a-folder");
        Directory.CreateDirectory(folder);
        // Replaces the placeholders in one argument or one environment value; text without any
        // comes back unchanged.
        string Fill(string text)
        {
            text = text.Replace("{data}", run.DataDirectory).Replace("{file}", file).Replace("{folder}", folder);
            foreach (var (name, lines) in Scripts)
            {
                // The replacement is computed before Replace looks for the placeholder, so the
                // scripts are written on each call of Fill, even for an argument that names none.
                text = text.Replace("{script:" + name + "}", run.WriteScript(lines));
            }

            return text;
        }

        // Splits first and fills afterwards, so a temporary path with a space in it still arrives
        // as one argument. A row therefore cannot express an argument that itself contains a
        // space.
        var args = commandLine.Split(' ').Select(Fill).ToArray();
        // An empty environment string gives an empty dictionary, because the empty entry is
        // dropped before it is split at '='. "HOME=/nonexistent XDG_DATA_HOME=" gives HOME the
        // value /nonexistent and XDG_DATA_HOME null, which stands for removal. The limit of two
        // parts keeps any further '=' inside the value.
        var variables = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=', 2))
            .ToDictionary(v => v[0], v => v[1].Length > 0 ? Fill(v[1]) : null);

        // A refusal comes at once; a run that started would go on far longer.
        var (code, _, errors) = run.RunWith(variables, TimeSpan.FromSeconds(30), args);

        Assert.True(code == 2, $"exit code {code}: {errors}");
        Assert.DoesNotContain("Unhandled exception", errors);
        // Only lines with the program's own prefix count as the refusal; other text on standard
        // error does not break the test.
        var lines = errors.Split('\n').Where(l => l.StartsWith("throttle:", StringComparison.Ordinal)).ToList();
        // Fails on no line as well as on two, so a refusal reported twice is caught here.
        var line = Assert.Single(lines);
        Assert.Contains(reason, line);
        Assert.False(Directory.Exists(run.DataDirectory), "the run must not have started");
    }
}
