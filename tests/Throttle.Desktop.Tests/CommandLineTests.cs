/*
 * Checks how CommandLine.Parse turns window and screenshot arguments into options, and which input
 * it refuses. Each test passes literal argument arrays and reads the returned options or the
 * ArgumentException, so no window is opened.
 */
namespace Throttle.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Window_options_parse_and_default_to_a_portrait_window()
    {
        var defaults = CommandLine.Parse([]);
        Assert.Equal((540, 960, false, null), (defaults.WindowWidth, defaults.WindowHeight, defaults.Fullscreen, defaults.ScreenshotFile));
        Assert.False(defaults.Headless);

        // A value may follow its option as the next argument or after an equals sign. The
        // upper-case .PNG ending passes and the path comes back as typed.
        var options = CommandLine.Parse(["--windowed", "1280x720", "--fullscreen", "--screenshot", "out/shot.PNG", "--screenshot-after=2.5"]);
        Assert.Equal((1280, 720, true, "out/shot.PNG", 2.5), (options.WindowWidth, options.WindowHeight, options.Fullscreen, options.ScreenshotFile, options.ScreenshotAfterSeconds));
        Assert.True(options.ExitAfterScreenshot);
        // The delay option decides what follows the picture: --screenshot-after ends the program,
        // --screenshot-at lets it run on. Both fill ScreenshotAfterSeconds.
        var going = CommandLine.Parse(["--screenshot", "shot.png", "--screenshot-at", "3", "--demo"]);
        Assert.Equal((3.0, false, true), (going.ScreenshotAfterSeconds, going.ExitAfterScreenshot, going.Demo));
    }

    /// <summary>
    /// Some values parse as numbers and must still fail: 1e308 is finite, so a check for infinity
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--windowed", "540")]
    [InlineData("--windowed", "540x")]
    [InlineData("--windowed", "x960")]
    [InlineData("--windowed", "-540x960")]
    [InlineData("--windowed", "50x960")]
    [InlineData("--windowed", "540x960x2")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot-after", "0")]
    [InlineData("--screenshot-after", "soon")]
    [InlineData("--screenshot-after", "Infinity")]
    [InlineData("--screenshot-at", "1e308")]
    [InlineData("--screenshot-at", "86401")]
    public void Bad_window_values_are_errors_that_name_the_option(string option, string value)
    {
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse([option, value]));
        Assert.Contains(option, error.Message);
    }

    [Fact]
    public void An_option_without_its_value_is_an_error_and_the_next_option_is_not_taken_for_it()
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--screenshot"]));
        // The message must name the swallowed option, so the user sees which value is missing.
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--screenshot", "--fullscreen"]));
        Assert.Contains("'--fullscreen' is an option", error.Message);
        // Joined by an equals sign, a value may start with dashes, as nothing is left to mistake
        // for an option.
        Assert.Equal("--odd.png", CommandLine.Parse(["--screenshot=--odd.png"]).ScreenshotFile);
    }
}
