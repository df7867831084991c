using System.Text.Json;
using Throttle.Game.Level;

namespace Throttle.Headless;

/// <summary>
/// The order QA plays its attempts in: longest first, so that the long ones do not run last on a few cores
/// while the rest stand idle. An attempt's length is guessed before it runs, in game seconds: the game
/// seconds the same attempt (level and attempt number) took in the last report when one is given, else
/// that level's mean there, else the level's path length over a typical speed (11 m/s on a normal level,
/// 14 m/s in time attack, where the clock keeps the car moving), else (no content to read) the level
/// number, as later levels are longer. Equal guesses keep the asked order.
/// </summary>
public static class QaPlan
{
    public const double NormalSpeed = 11;
    public const double TimeAttackSpeed = 14;

    public readonly record struct Job(int Level, int Attempt);

    public static IReadOnlyList<Job> Order(IReadOnlyList<Job> jobs, Func<Job, double> estimate)
    {
        var guesses = jobs.Select(estimate).ToArray();
        return Enumerable.Range(0, jobs.Count).OrderByDescending(i => guesses[i]).ThenBy(i => i).Select(i => jobs[i]).ToList();
    }

    /// <summary>The guess for an attempt from a last report (when readable), else from the level's content.</summary>
    public static Func<Job, double> Estimator(string contentDirectory, string? lastReport)
    {
        var reported = ReadReport(lastReport);
        var lengths = new Dictionary<int, double>();
        return job =>
        {
            if (reported.TryGetValue(job, out var seconds))
            {
                return seconds;
            }

            if (reported.TryGetValue(new Job(job.Level, 0), out var mean))
            {
                return mean;
            }

            lock (lengths)
            {
                if (!lengths.TryGetValue(job.Level, out var guess))
                {
                    guess = FromContent(contentDirectory, job.Level) ?? job.Level;
                    lengths[job.Level] = guess;
                }

                return guess;
            }
        };
    }

    /// <summary>Game seconds per attempt in a QA report, and per level (attempt 0) their mean; empty when there is none to read.</summary>
    public static Dictionary<Job, double> ReadReport(string? path)
    {
        var times = new Dictionary<Job, double>();
        if (path == null || !File.Exists(path))
        {
            return times;
        }

        try
        {
            using var report = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var row in report.RootElement.GetProperty("levels").EnumerateArray())
            {
                var level = row.GetProperty("level").GetInt32();
                var seconds = row.GetProperty("attemptResults").EnumerateArray()
                    .Select(a => a.GetProperty("gameSeconds").GetDouble()).ToList();
                for (var i = 0; i < seconds.Count; i++)
                {
                    times[new Job(level, i + 1)] = seconds[i];
                }

                if (seconds.Count > 0)
                {
                    times[new Job(level, 0)] = seconds.Average();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Not a report this program wrote: guess from the levels instead.
            times.Clear();
        }

        return times;
    }

    /// <summary>Game seconds guessed from the level's path length and mode, read from its template; null when they cannot be read.</summary>
    public static double? FromContent(string contentDirectory, int level)
    {
        try
        {
            using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDirectory, "catalogue.json")));
            var templates = catalogue.RootElement.GetProperty("levelTemplates").EnumerateArray().Select(t => t.GetString()!).ToList();
            var fallBack = catalogue.RootElement.GetProperty("levelFallBackAtMaxLevel").GetInt32();
            var mirrored = true;
            var index = GameController.ChooseTemplateIndex(level, templates.Count, fallBack, ref mirrored);
            using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDirectory, templates[index])));
            foreach (var component in template.RootElement.GetProperty("components").EnumerateArray())
            {
                if (component.GetProperty("type").GetString() == "PathPointHolder")
                {
                    var fields = component.GetProperty("fields");
                    var length = fields.GetProperty("totalDistace").GetDouble();
                    var timeAttack = fields.TryGetProperty("gamePlayMode", out var mode) && mode.GetString() == "TimeAttack";
                    return length / (timeAttack ? TimeAttackSpeed : NormalSpeed);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException
                                       or ArgumentException or IndexOutOfRangeException or FormatException)
        {
        }

        return null;
    }
}
