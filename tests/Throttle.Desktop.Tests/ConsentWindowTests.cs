using System.Numerics;

namespace Throttle.Desktop.Tests;

/// <summary>The consent form in the real program's window: a fresh player sees it over the home screen, and a click on accept closes it.</summary>
public sealed class ConsentWindowTests : IDisposable
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-consent-" + Guid.NewGuid().ToString("N"));

    public ConsentWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [DisplayFact]
    public void A_fresh_player_sees_the_consent_form_over_the_dimmed_home_screen_until_accepting()
    {
        Assert.True(DisplayFactAttribute.HasDisplay,
            $"{DisplayFactAttribute.RequireVariable}=1 but there is no DISPLAY: start the tests under xvfb-run.");
        var data = Path.Combine(directory, "data");
        Directory.CreateDirectory(data);
        // The form waits for a click, as it does for a player at the window.
        File.WriteAllText(Path.Combine(data, "services.json"), """{"consentFormAnswer": "click"}""");
        var script = Path.Combine(directory, "consent.txt");
        File.WriteAllLines(script,
        [
            "1 screenshot " + Path.Combine(directory, "form.png"),
            "1.2 click btnConsentAccept",
            "2 screenshot " + Path.Combine(directory, "after.png"),
            "2.1 quit",
        ]);
        var events = Path.Combine(directory, "events.jsonl");
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--data-dir", data, "--script", script, "--events", events);
        Assert.True(code == 0, output);

        // The form: its light panel, the green accept over the grey decline, and the home screen dimmed around it.
        var form = new Shot(Path.Combine(directory, "form.png"));
        var face = form.Median(form.At(Centre, new Vector2(-440f, 200f)), 3);
        Assert.True(face.R > 235 && face.G > 235 && face.B > 225, $"no panel: {face}");
        var accept = form.Median(form.At(Centre, new Vector2(-200f, -250f)), 4);
        Assert.True(accept.G > 160 && accept.R < 110 && accept.B < 120, $"no accept button: {accept}");
        var decline = form.Median(form.At(Centre, new Vector2(-200f, -405f)), 4);
        Assert.True(decline.B > 130 && decline.B - decline.R is > 15 and < 60 && decline.G is > 105 and < 150, $"no decline button: {decline}");
        var dimmed = form.Median(form.At(Centre, new Vector2(0f, 760f)), 6);
        Assert.True(dimmed.R < 90 && dimmed.G < 110 && dimmed.B < 110, $"the home screen is not dimmed: {dimmed}");

        // Accepted: the form is gone, and the answer was the player's click.
        var after = new Shot(Path.Combine(directory, "after.png"));
        var gone = after.Median(after.At(Centre, new Vector2(-200f, -405f)), 4);
        Assert.False(gone.B > 130 && gone.B - gone.R is > 15 and < 60 && gone.G is > 105 and < 150, $"the form is still up: {gone}");
        Assert.Contains(File.ReadLines(events), l => l.Contains("\"consent_form_dismissed\"", StringComparison.Ordinal) && l.Contains("\"accept\"", StringComparison.Ordinal));
    }
}
