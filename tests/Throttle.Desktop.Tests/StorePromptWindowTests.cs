/*
 * Each test writes a player's saved files into a fresh data directory, runs the program once with
 * a timed script of clicks and screenshots, and then judges the pictures after it has exited.
 * WritePlayer must come before Run, because the program is given that directory at start, and Load
 * and Pref come after it, because they read what the run left behind. Colours are sampled as
 * medians at fixed canvas positions, so the checks depend on the window size passed in Run and on
 * the times in the scripts.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Throttle.Desktop.Tests;

/// <summary>
/// The rate-us star screen and the in-app update panels in the real program's window: five grey stars on the
/// question panel after the first level of a player due for the prompt, four of them gold once the fourth is
/// tapped; the download strip with its progress, then the restart offer with its green button.
/// </summary>
public sealed class StorePromptWindowTests : IDisposable
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test its own directory and
    /// Dispose removes only that one.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-prompts-" + Guid.NewGuid().ToString("N"));

    public StorePromptWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void The_star_screen_shows_five_empty_stars_and_fills_the_chosen_ones()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var data = WritePlayer("stars", services: null);

        // Held from the start, level 1 finishes at about 12 s; the star screen follows the level-complete panel at about 17 s.
        var (code, output) = Run(data, "1 press", "13 release", "18 screenshot " + ShotPath("stars.png"),
            "18.1 click btnStar4", "18.2 screenshot " + ShotPath("four.png"), "18.3 quit");
        Assert.True(code == 0, output);

        var stars = Load("stars.png");
        // Lands on window pixel (80, 510), below the row of stars, so it reads the panel and not a
        // star.
        var panel = stars.Median(stars.At(Centre, new Vector2(-380f, -60f)), 6);
        Assert.True(panel.R > 220 && panel.G > 220 && panel.B > 200, $"no light panel in the middle: {panel}");
        for (var i = 0; i < 5; i++)
        {
            var star = stars.Median(StarCentre(stars, i), 6);
            Assert.True(IsGrey(star), $"star {i + 1} is not an empty star: {star}");
        }

        var four = Load("four.png");
        for (var i = 0; i < 5; i++)
        {
            var star = four.Median(StarCentre(four, i), 6);
            // Indexes 0 to 3 must be gold and index 4 still grey, which catches both a short fill
            // and one that runs past the tapped star.
            Assert.True(i < 4 ? IsGold(star) : IsGrey(star), $"star {i + 1} after four stars: {star}");
        }

        // Read from prefs.json after the program has exited; a key that was not written reads as 0
        // and fails here.
        Assert.Equal(1, Pref(data, "NUMOFTIMEPLAYERREFUSED"));
    }

    [DisplayFact]
    public void The_update_shows_its_download_strip_then_offers_the_restart()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var data = WritePlayer("update", new JsonObject
        {
            ["updateAvailable"] = true,
            ["updateStalenessDays"] = 9,
            ["systemMemoryMb"] = 8192,
            ["updateDownloadSeconds"] = 3,
        });
        // The times hang on updateDownloadSeconds: the first shot must fall within the 3 second
        // download and the second after its end, so change them together.
        var (code, output) = Run(data, "1.6 screenshot " + ShotPath("downloading.png"), "4.5 screenshot " + ShotPath("downloaded.png"), "4.6 quit");
        Assert.True(code == 0, output);

        // The dark strip above the garage button with white text on it, then in its place the restart offer.
        var downloading = Load("downloading.png");
        var strip = downloading.Median(downloading.At(Bottom, new Vector2(-390f, 430f)), 4);
        Assert.True(strip.R < 60 && strip.G < 60 && strip.B < 70, $"no download strip: {strip}");
        // The sampled area is 360 x 40 = 14400 pixels; the lower bound demands some text, the
        // upper one rejects a strip that is largely white.
        Assert.InRange(downloading.CountWhite(downloading.At(Bottom, new Vector2(0f, 430f)), new Vector2(180f, 20f)), 40, 4000);

        var downloaded = Load("downloaded.png");
        // The dark checks use the same limits for strip and restart panel, so the green button is
        // what tells the two states apart.
        var button = downloaded.Median(downloaded.At(Bottom, new Vector2(320f, 430f)), 6);
        Assert.True(button.G > 150 && button.R < 120 && button.B < 130, $"no green restart button: {button}");
        var above = downloaded.Median(downloaded.At(Bottom, new Vector2(-472f, 430f)), 4);
        Assert.True(above.R < 60 && above.G < 60 && above.B < 70, $"no restart panel: {above}");
    }

    /// <summary>
    /// Stars are 165 canvas units apart with index 2 in the middle: index 0 gives -330, which is
    /// window pixel (105, 460) at half a pixel per unit.
    /// </summary>
    private static Vector2 StarCentre(Shot shot, int index) => shot.At(Centre, new Vector2((index - 2) * 165f, 40f));

    private static bool IsGold((int R, int G, int B) c) => c.R > 220 && c.G is > 160 and < 215 && c.B < 80;

    /// <summary>
    /// Blue may not be below red, so no colour passes both this and IsGold, which needs red above
    /// 220 and blue under 80.
    /// </summary>
    private static bool IsGrey((int R, int G, int B) c) => c.R is > 170 and < 230 && Math.Abs(c.R - c.G) < 15 && c.B >= c.R;

    private string ShotPath(string name) => Path.Combine(directory, name);

    private (int Code, string Output) Run(string data, params string[] lines)
    {
        var script = Path.Combine(directory, Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllLines(script, lines);
        return WindowProgram.Run("--windowed", "540x960", "--data-dir", data, "--script", script);
    }

    /// <summary>A level-1 player with 15 counted levels who has claimed today's daily reward, with the given service switches.</summary>
    private string WritePlayer(string name, JsonObject? services)
    {
        var data = Path.Combine(directory, name);
        Directory.CreateDirectory(data);
        // The player's data is itself JSON, stored as a string inside the outer prefs document,
        // hence the two ToJsonString calls.
        var document = new JsonObject { ["PlayerLevel"] = 1, ["showRewardPlace"] = true, ["lastReceiveDailyRewardDate"] = DateTime.Now.ToBinary() };
        var prefs = new JsonObject
        {
            ["version"] = 1,
            ["entries"] = new JsonObject
            {
                ["Data"] = new JsonObject { ["t"] = "string", ["v"] = document.ToJsonString() },
                ["NUMOFLEVELPLAYED1"] = new JsonObject { ["t"] = "int", ["v"] = 15 },
            },
        };
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
        // With null no services.json is written, so the star test runs without any service
        // switches.
        if (services != null)
        {
            File.WriteAllText(Path.Combine(data, "services.json"), services.ToJsonString());
        }

        return data;
    }

    private static int Pref(string data, string key)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return prefs.RootElement.GetProperty("entries").TryGetProperty(key, out var entry) ? entry.GetProperty("v").GetInt32() : 0;
    }

    private Shot Load(string name)
    {
        var path = Path.Combine(directory, name);
        Assert.True(File.Exists(path), $"the screenshot {name} was not written");
        var shot = new Shot(path);
        // Shot.At scales offsets by a fixed half pixel per unit, so at another window size the
        // samples would miss their targets.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        return shot;
    }
}
