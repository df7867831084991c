using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Throttle.Desktop.Tests;

/// <summary>
/// Plays levels in the real program's window from a script and reads its screenshots: the home state, the
/// HUD while driving, the level-complete panel and the next level's home; a crash, the failure panel, the
/// simulated video and the drive that goes on. A scripted window run steps the game exactly as a headless
/// run does, so a headless probe of the same level tells when the finish or the crash comes.
/// </summary>
public sealed class GamePlayWindowTests : IDisposable
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-play-" + Guid.NewGuid().ToString("N"));

    public GamePlayWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void A_level_plays_from_the_home_state_through_the_complete_panel_to_the_next_level()
    {
        RequireDisplay();
        var finish = ProbeFrame("1", "game_end");
        // Let go half a second after the line: once over it the car takes no input, so a little late is harmless.
        var release = Seconds(finish + 30);
        var (code, output) = RunWindow("1",
            "0.9 screenshot home.png",
            "1 press",
            "4 screenshot hud.png",
            release + " release",
            Seconds(finish + 240) + " screenshot complete.png",
            Seconds(finish + 600) + " screenshot next.png",
            Seconds(finish + 606) + " quit");
        Assert.True(code == 0, output);

        var home = Load("home.png");
        Assert.InRange(home.CountWhite(home.At(Top, new Vector2(0f, -340f)), new Vector2(200f, 36f)), 400, 8000);
        Assert.InRange(home.CountWhite(home.At(Bottom, new Vector2(0f, 110f)), new Vector2(80f, 15f)), 200, 6000);

        // Driving: the hint has gone, the progress bar fills from the left, the speed reads at the bottom right.
        // Only the middle of the hint's line is read: the camera keeps the road under the car, and the road's
        // white edge line may run through the ends of the line where the hint was.
        var hud = Load("hud.png");
        Assert.True(hud.CountWhite(hud.At(Bottom, new Vector2(0f, 110f)), new Vector2(40f, 15f)) < 100, "the hint is still up while driving");
        var filled = hud.Median(hud.At(Top, new Vector2(-260f, -208f)), 3);
        Assert.True(filled.R > 200 && filled.G > 150 && filled.B < 110, $"the progress bar is not filling: {filled}");
        Assert.InRange(hud.CountWhite(hud.At(BottomRight, new Vector2(-250f, 150f)), new Vector2(45f, 28f)), 80, 3000);

        // The level-complete panel: a light card with the reward written in gold.
        var complete = Load("complete.png");
        var card = complete.Median(complete.At(Centre, new Vector2(0f, -190f)), 6);
        Assert.True(card.R > 225 && card.G > 225 && card.B > 210, $"no level-complete panel in the middle: {card}");
        Assert.InRange(complete.Count(complete.At(Centre, new Vector2(80f, 150f)), new Vector2(120f, 22f), IsGold), 150, 6000);

        // The next level's home: its title again, and the coin counter now holds the level's gold.
        var next = Load("next.png");
        Assert.InRange(next.CountWhite(next.At(Top, new Vector2(0f, -340f)), new Vector2(200f, 36f)), 400, 8000);
        var counter = (Shot shot) => shot.CountWhite(shot.At(TopRight, new Vector2(-160f, -80f)), new Vector2(50f, 20f));
        Assert.True(counter(next) > counter(home) + 40, $"the coin counter did not take the gold: {counter(home)} -> {counter(next)} white pixels");

        var events = Events();
        var end = events.FindIndex(e => e.Name == "game_end");
        Assert.True(end >= 0 && events[end].Bool("win"), "the level was not won");
        Assert.Contains(events.Skip(end), e => e.Name == "game_screen" && e.Text("screen") == "home" && e.Int("level") == 2);
    }

    [DisplayFact]
    public void A_crash_shows_the_failure_panel_and_continue_goes_on_after_the_simulated_video()
    {
        RequireDisplay();
        // Holding the throttle from the start runs into the traffic of level 7.
        var crash = ProbeFrame("7", "game_screen", "game_end_continue");
        var click = crash + 96;
        var close = click + 390;
        var (code, output) = RunWindow("7",
            "1 press",
            Seconds(crash + 18) + " screenshot crash.png",
            Seconds(crash + 90) + " screenshot failed.png",
            Seconds(click) + " click btnRestart",
            Seconds(click + 120) + " screenshot video.png",
            Seconds(close) + " click RewardedVideo/btnClose",
            Seconds(close + 60) + " press",
            Seconds(close + 90) + " screenshot driving.png",
            Seconds(close + 90) + " snapshot state.json",
            Seconds(close + 96) + " quit");
        Assert.True(code == 0, output);

        // 0.3 s after the crash the panel is held back, so the crash itself can be seen.
        var held = Load("crash.png");
        var early = held.Median(held.At(Centre, new Vector2(-180f, -60f)), 4);
        Assert.False(early.G > early.R + 60 && early.G > early.B + 60, $"the failure panel covers the crash at once: {early}");

        // By 1.5 s: a light card with a green continue button above a red refusal.
        var failed = Load("failed.png");
        var card = failed.Median(failed.At(Centre, new Vector2(-300f, 60f)), 4);
        Assert.True(card.R > 225 && card.G > 225 && card.B > 210, $"no failure panel in the middle: {card}");
        var resume = failed.Median(failed.At(Centre, new Vector2(-180f, -60f)), 4);
        Assert.True(resume.G > resume.R + 60 && resume.G > resume.B + 60, $"the continue button is not green: {resume}");
        var refuse = failed.Median(failed.At(Centre, new Vector2(-150f, -260f)), 4);
        Assert.True(refuse.R > refuse.G + 60 && refuse.R > refuse.B + 60, $"the refusal is not red: {refuse}");

        // The simulated video covers the screen, dark, with its countdown.
        var video = Load("video.png");
        var backdrop = video.Median(video.At(Centre, new Vector2(0f, -400f)), 8);
        Assert.True(backdrop.R < 40 && backdrop.G < 40 && backdrop.B < 40, $"the video does not cover the screen: {backdrop}");

        // After the video the panel has gone and the car drives on from where it crashed.
        var events = Events();
        var driving = Load("driving.png");
        var button = driving.Median(driving.At(Centre, new Vector2(-180f, -60f)), 4);
        Assert.False(button.G > button.R + 60 && button.G > button.B + 60,
            $"the failure panel is still up: {button}; events: {string.Join(", ", events.Select(e => e.Name))}");
        var rewarded = events.FindIndex(e => e.Name == "ad_rewarded");
        Assert.True(rewarded >= 0, "the video did not pay out");
        Assert.Equal("game_normal_continue", events[rewarded].Text("placement"));
        Assert.DoesNotContain(events, e => e.Name == "game_end");

        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(directory, "state.json")));
        var summary = state.RootElement.GetProperty("state");
        Assert.False(summary.GetProperty("isGameOver").GetBoolean());
        Assert.True(summary.GetProperty("currentPathPointIndex").GetInt32() > 1, "the car is not driving on");
    }

    [DisplayFact]
    public void The_failure_offer_runs_out_into_one_main_try_again_button()
    {
        RequireDisplay();
        var crash = ProbeFrame("7", "game_screen", "game_end_continue");
        var (code, output) = RunWindow("7",
            "1 press",
            Seconds(crash + 90) + " screenshot offer.png",
            Seconds(crash + 420) + " screenshot over.png",
            Seconds(crash + 426) + " quit");
        Assert.True(code == 0, output);

        // With the offer: the video sign (a white triangle in a dark green disc) and the seconds in a gold disc.
        var offer = Load("offer.png");
        Assert.InRange(offer.CountWhite(offer.At(Centre, new Vector2(-215f, -50f)), new Vector2(12f, 14f)), 40, 700);
        Assert.InRange(offer.Count(offer.At(Centre, new Vector2(220f, -50f)), new Vector2(20f, 20f), IsGoldDisc), 200, 2000);

        // Run out: one blue try-again button in the middle of the buttons' room, no continue above it, no refusal below.
        var over = Load("over.png");
        var main = over.Median(over.At(Centre, new Vector2(-150f, -150f)), 4);
        Assert.True(main.B > main.R + 60 && main.B > main.G + 40, $"the give-up control did not become the main button: {main}");
        var above = over.Median(over.At(Centre, new Vector2(-150f, -20f)), 4);
        Assert.False(above.G > above.R + 60, $"the continue button is still up: {above}");
        var below = over.Median(over.At(Centre, new Vector2(-150f, -300f)), 4);
        Assert.False(below.R > below.G + 60, $"the red refusal is still below: {below}");
    }

    [DisplayFact]
    public void The_double_reward_plays_the_video_pays_once_and_moves_on_to_the_next_level_once()
    {
        RequireDisplay();
        var finish = ProbeFrame("1", "game_end");
        var click = finish + 204;
        var close = click + 390;
        var (code, output) = RunWindow("1",
            "1 press",
            Seconds(finish + 30) + " release",
            Seconds(click - 6) + " screenshot offer.png",
            Seconds(click) + " click btnDoubleReward",
            Seconds(click + 180) + " screenshot video.png",
            Seconds(close) + " click RewardedVideo/btnClose",
            Seconds(close + 240) + " screenshot next.png",
            Seconds(close + 246) + " quit");
        Assert.True(code == 0, output);

        // The panel's main button is the green double-reward one, the claim sits blue under it.
        var offer = Load("offer.png");
        var twice = offer.Median(offer.At(Centre, new Vector2(-150f, -70f)), 4);
        Assert.True(twice.G > twice.R + 60 && twice.G > twice.B + 60, $"no green double-reward button: {twice}");
        var claim = offer.Median(offer.At(Centre, new Vector2(-150f, -270f)), 4);
        Assert.True(claim.B > claim.R + 60, $"no claim button: {claim}");
        var video = Load("video.png");
        var backdrop = video.Median(video.At(Centre, new Vector2(0f, -400f)), 8);
        Assert.True(backdrop.R < 40 && backdrop.G < 40 && backdrop.B < 40, $"the video does not cover the screen: {backdrop}");

        var events = Events().Where(e => e.To == "engine").ToList();
        var doubled = events.Where(e => e.Name == "game_resource" && e.Text("source") == "normal_x2_gold").ToList();
        var paid = events.Single(e => e.Name == "game_resource" && e.Text("source") == "game_normal_win").Int("currency_amount");
        Assert.Equal(paid, Assert.Single(doubled).Int("currency_amount"));
        var rewarded = events.FindIndex(e => e.Name == "ad_rewarded");
        Assert.True(rewarded >= 0 && events[rewarded].Text("placement") == "normal_x2_gold", "the double reward's video did not pay out");
        Assert.Single(events, e => e.Name == "game_screen" && e.Text("screen") == "home" && e.Int("level") == 2);
        Assert.DoesNotContain(events, e => e.Name == "game_screen" && e.Int("level") == 3);
        Assert.True(events.FindIndex(e => e.Name == "game_screen" && e.Int("level") == 2) > rewarded, "the next level came before the video paid");

        var next = Load("next.png");
        Assert.InRange(next.CountWhite(next.At(Top, new Vector2(0f, -340f)), new Vector2(200f, 36f)), 400, 8000);
    }

    /// <summary>Speed, distance and coin figures over each ground: near-white glyphs against a dark ring or pill.</summary>
    [DisplayTheory]
    [InlineData("1", "grass")]
    [InlineData("2", "desert")]
    [InlineData("3", "city")]
    [InlineData("8", "snow")]
    public void The_hud_figures_stand_out_on_every_ground(string level, string ground)
    {
        RequireDisplay();
        var (code, output) = RunWindow(level, "1 press", "4 screenshot hud.png", "4.1 quit");
        Assert.True(code == 0, output);
        var hud = Load("hud.png");
        var figures = new (string Name, Vector2 Anchor, Vector2 Offset, Vector2 Half)[]
        {
            ("speed", BottomRight, new Vector2(-240f, 154f), new Vector2(52f, 30f)),
            ("distance", Top, new Vector2(-40f, -290f), new Vector2(50f, 17f)),
            ("coins", TopRight, new Vector2(-160f, -80f), new Vector2(55f, 20f)),
        };
        foreach (var (name, anchor, offset, half) in figures)
        {
            var contrast = GlyphContrast(hud, hud.At(anchor, offset), half);
            Assert.True(contrast >= 4.5, $"the {name} figure on {ground} has a contrast of {contrast:0.0} to what surrounds it");
        }
    }

    /// <summary>
    /// The luminance contrast (as for web text: (L1 + 0.05) / (L2 + 0.05)) between the near-white glyph pixels in the
    /// box and the pixels a few pixels beside them that are not glyph: what the eye sees around each stroke.
    /// </summary>
    private static double GlyphContrast(Shot shot, Vector2 centre, Vector2 half)
    {
        var glyph = new List<double>();
        var beside = new List<double>();
        const int step = 3;
        for (var y = (int)(centre.Y - half.Y); y <= (int)(centre.Y + half.Y); y++)
        {
            for (var x = (int)(centre.X - half.X); x <= (int)(centre.X + half.X); x++)
            {
                if (!IsGlyph(shot[x, y]))
                {
                    continue;
                }

                glyph.Add(Luminance(shot[x, y]));
                foreach (var (dx, dy) in new[] { (step, 0), (-step, 0), (0, step), (0, -step) })
                {
                    var (nx, ny) = (x + dx, y + dy);
                    if (nx >= 0 && ny >= 0 && nx < shot.Width && ny < shot.Height && !IsGlyph(shot[nx, ny]))
                    {
                        beside.Add(Luminance(shot[nx, ny]));
                    }
                }
            }
        }

        Assert.True(glyph.Count >= 30 && beside.Count >= 30, $"no figure found at {centre}: {glyph.Count} glyph and {beside.Count} surrounding pixels");
        glyph.Sort();
        beside.Sort();
        return (glyph[glyph.Count / 2] + 0.05) / (beside[beside.Count / 2] + 0.05);
    }

    private static bool IsGlyph((byte R, byte G, byte B) c) => Math.Min(c.R, Math.Min(c.G, c.B)) >= 225;

    private static double Luminance((byte R, byte G, byte B) c)
    {
        static double Linear(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
    }

    private static bool IsGoldDisc((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 160 and < 230 && c.B < 120;

    private static bool IsGold((byte R, byte G, byte B) c) => c.R > 190 && c.G is > 110 and < 200 && c.B < 90;

    private static void RequireDisplay() =>
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");

    /// <summary>A new player is offered the daily reward first; its popup holds the car until it is claimed.</summary>
    private const string ClaimDailyReward = "0.5 click btnReceive";

    private static string Seconds(long frame) => (frame / 60.0).ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>The frame of the first event of this name (and screen) when the level is driven flat out from 1 s, headless.</summary>
    private long ProbeFrame(string level, string name, string? screen = null)
    {
        var probe = Path.Combine(directory, "probe-" + level);
        var script = Path.Combine(directory, "probe-" + level + ".txt");
        var events = Path.Combine(directory, "probe-" + level + ".jsonl");
        File.WriteAllText(script, ClaimDailyReward + "\n1 press\n");
        var (code, output) = WindowProgram.Run("--headless", "--level", level, "--data-dir", probe, "--max-seconds", "60",
            "--script", script, "--events", events);
        Assert.True(code == 0, output);
        var found = ReadEvents(events).FirstOrDefault(e => e.Name == name && (screen == null || e.Text("screen") == screen));
        Assert.True(found != null, $"driving level {level} flat out no longer reaches '{screen ?? name}'; the test needs a level where it does");
        return found.Frame;
    }

    private (int Code, string Output) RunWindow(string level, params string[] lines)
    {
        var script = Path.Combine(directory, "play.txt");
        File.WriteAllLines(script, lines.Prepend(ClaimDailyReward).Select(l => l.Contains("shot ", StringComparison.Ordinal)
            ? l.Replace(" screenshot ", " screenshot " + directory + "/", StringComparison.Ordinal)
                .Replace(" snapshot ", " snapshot " + directory + "/", StringComparison.Ordinal)
            : l));
        return WindowProgram.Run("--windowed", "540x960", "--level", level, "--data-dir", Path.Combine(directory, "data"),
            "--script", script, "--events", Path.Combine(directory, "events.jsonl"));
    }

    private Shot Load(string name)
    {
        var path = Path.Combine(directory, name);
        Assert.True(File.Exists(path), $"the screenshot {name} was not written");
        var shot = new Shot(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        return shot;
    }

    private List<Event> Events() => ReadEvents(Path.Combine(directory, "events.jsonl"));

    /// <summary>The events of an events file, one JSON object a line.</summary>
    internal static List<Event> ReadEvents(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => new Event(JsonDocument.Parse(l).RootElement.Clone())).ToList();

    internal sealed class Event(JsonElement line)
    {
        public string Name => line.GetProperty("name").GetString()!;

        /// <summary>The sink the line went to; every event is written once per sink.</summary>
        public string? To => line.TryGetProperty("to", out var to) ? to.GetString() : null;

        public long Frame => line.GetProperty("frame").GetInt64();

        public string? Text(string key) => Param(key)?.GetString();

        public int Int(string key) => Param(key)?.GetInt32() ?? -1;

        public bool Bool(string key) => Param(key)?.GetBoolean() ?? false;

        private JsonElement? Param(string key)
        {
            foreach (var pair in line.GetProperty("params").EnumerateArray())
            {
                if (pair[0].GetString() == key)
                {
                    return pair[1];
                }
            }

            return null;
        }
    }
}
