using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Raylib;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;

namespace Throttle.Desktop.Tests;

/// <summary>
/// Starts the real program's window where it cannot open, where there is no sound card, and many times in a
/// row for a screenshot: a sentence and exit code 1 rather than a signal, one line about the sound rather than
/// the sound system's chatter, and a screenshot that shows the game rather than the black cover over a new
/// level. A window on a scene that stalls at start-up shows why the cover was caught: the stall used up the time.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-start-" + Guid.NewGuid().ToString("N"));

    public WindowStartTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Theory]
    [InlineData(":987", null, "The X display ':987' cannot be opened")]
    [InlineData(null, "wayland-9", "only a Wayland display is set (WAYLAND_DISPLAY=wayland-9, no DISPLAY)")]
    public void Without_a_display_that_answers_the_program_says_so_ends_with_1_and_writes_no_player(string? display, string? wayland, string reason)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var data = Path.Combine(directory, "data");
        var (code, output) = WindowProgram.Run(environment, "--level", "3", "--data-dir", data);
        Assert.True(code == 1, $"The program ended with {code}:\n{output}");
        Assert.Contains(reason, output);
        Assert.Contains("Use --headless", output);
        // No new player was written, so the same command works once there is a display.
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")), "A window that never opened left a player at level 3 behind.");
    }

    [DisplayFact]
    public void Without_a_sound_card_the_terminal_gets_one_line_about_it()
    {
        RequireDisplay();
        // An empty ALSA configuration knows no device at all, like a machine without a sound card.
        var config = Path.Combine(directory, "alsa.conf");
        File.WriteAllText(config, "");
        var environment = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:" + Path.Combine(directory, "none") };
        var (code, output) = WindowProgram.Run(environment, "--screenshot", Path.Combine(directory, "shot.png"), "--screenshot-after", "0.5",
            "--data-dir", Path.Combine(directory, "data"));
        Assert.True(code == 0, $"The program ended with {code}:\n{output}");

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal));
        var sound = lines.Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(["WARNING No audio device could be opened; the game runs silent."], sound);
    }

    [DisplayFact]
    public void A_screenshot_taken_soon_after_start_shows_the_game_every_time()
    {
        RequireDisplay();
        for (var run = 1; run <= 4; run++)
        {
            var shot = Path.Combine(directory, $"shot-{run}.png");
            // After the splash: loading the content, building the game scene and building the level are frames
            // of their own, each counted up to a third of a second, and the level's cover stays half a second more.
            var (code, output) = WindowProgram.Run("--screenshot", shot, "--screenshot-after", "2", "--data-dir", Path.Combine(directory, $"data-{run}"));
            Assert.True(code == 0, $"Run {run} ended with {code}:\n{output}");
            Assert.True(new Shot(shot).CountDistinct() > 100, $"Run {run} saved a picture of (almost) one colour:\n{output}");
        }
    }

    [DisplayFact]
    public void A_start_up_that_stalls_counts_toward_the_screenshot_only_as_far_as_the_game_clock_moves()
    {
        RequireDisplay();
        var shot = Path.Combine(directory, "stall.png");
        using var host = new DesktopHost(new DesktopOptions
        {
            Width = 200,
            Height = 200,
            ScreenshotFile = shot,
            ScreenshotAfterSeconds = 1.5,
            ExitAfterScreenshot = true,
            ScreenshotDirectory = directory,
        });
        host.Open();
        host.Runtime.Scenes.Register("Stall", scene =>
        {
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>().BackgroundColor = ColorF.Black;
            camera.AddComponent<StallThenUncover>();
        });
        host.Runtime.Scenes.LoadSceneNow(0);
        Assert.Equal(0, host.Run());

        // The 2 s stall moved the game on by a third of a second, so 1.5 s comes after the cover's 1.2 s.
        var centre = new Shot(shot).Median(new Vector2(100f, 100f), 20);
        Assert.True(centre.R > 200 && centre.G > 200 && centre.B > 200, $"The screenshot came before the game uncovered the view: {centre}.");
    }

    private static void RequireDisplay() =>
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no display: start the tests under xvfb-run.");

    /// <summary>A start-up that loads for 2 s in its first frame, then keeps the view black for 1.2 s of game time, as a level's cover does.</summary>
    private sealed class StallThenUncover : Component
    {
        protected override void Start()
        {
            Thread.Sleep(2000);
            StartRoutine(Uncover());
        }

        private IEnumerator Uncover()
        {
            yield return Wait.Seconds(1.2f);
            Owner.GetComponent<Camera>()!.BackgroundColor = ColorF.White;
        }
    }
}
