using System.Numerics;
using Throttle.Engine.Localisation;

namespace Throttle.Desktop.Tests;

/// <summary>
/// The settings popup in the real program's window, stepped through every language it offers: each language's
/// own name is drawn with real glyphs of its script, not left blank and not as the built-in font's stand-ins.
/// </summary>
public sealed class SettingsWindowTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsWindowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>The dark blue of the name on the popup's light band.</summary>
    private static bool Ink((byte R, byte G, byte B) p) => p.R + p.G + p.B < 450;

    [DisplayFact]
    public void Every_language_name_is_drawn_with_glyphs_of_its_own_script()
    {
        Assert.True(DisplayFactAttribute.HasDisplay, "no DISPLAY: start the tests under xvfb-run");

        // A new player starts in English; each step forward shows the next name of the cycle, the last one English again.
        var cycle = LanguageInfo.Offered;
        var start = cycle.ToList().FindIndex(l => l.Code == "en");
        var script = new List<string> { "0.5 click btnReceive", "1.2 click btnSetting" };
        var shown = new List<(LanguageInfo Language, string Shot)>();
        for (var step = 0; step < cycle.Count; step++)
        {
            var time = 1.8 + (step * 0.4);
            var language = cycle[(start + step) % cycle.Count];
            var shot = Path.Combine(directory, language.Code + ".png");
            script.Add(FormattableString.Invariant($"{time:0.0} screenshot {shot}"));
            script.Add(FormattableString.Invariant($"{time + 0.1:0.0} click btnLanguageNext"));
            shown.Add((language, shot));
        }

        script.Add(FormattableString.Invariant($"{1.8 + (cycle.Count * 0.4):0.0} quit"));
        var scriptFile = Path.Combine(directory, "script.txt");
        File.WriteAllLines(scriptFile, script);
        var (code, output) = WindowProgram.Run("--windowed", "540x960", "--level", "1", "--data-dir", Path.Combine(directory, "data"), "--script", scriptFile);
        Assert.True(code == 0, output);

        // The name's line: 460 x 100 canvas units, 120 under the middle of the window.
        var masks = new List<(string Code, bool[] Ink, int Count)>();
        foreach (var (language, path) in shown)
        {
            var shot = new Shot(path);
            var centre = shot.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f));
            var (ink, count) = InkMask(shot, centre, new Vector2(115f, 25f));

            // Even the shortest name (three Thai letters at 62 units) covers over a hundred pixels; a blank line none.
            Assert.True(count > 60, $"{language.Code} ({language.DisplayName}): the name's line is blank ({count} ink pixels)");
            masks.Add((language.Code, ink, count));
        }

        // Stand-in boxes or question marks look alike whatever the letters; real glyphs of different names do not.
        for (var i = 0; i < masks.Count; i++)
        {
            for (var j = i + 1; j < masks.Count; j++)
            {
                var differing = 0;
                for (var p = 0; p < masks[i].Ink.Length; p++)
                {
                    differing += masks[i].Ink[p] != masks[j].Ink[p] ? 1 : 0;
                }

                var smaller = Math.Min(masks[i].Count, masks[j].Count);
                Assert.True(differing > smaller / 4, $"the names of '{masks[i].Code}' and '{masks[j].Code}' are drawn alike ({differing} of {smaller} ink pixels differ)");
            }
        }

        // The popup's other texts too: no script of its translations fell back to the built-in font.
        Assert.DoesNotContain("No installed font covers", output);
    }

    private static (bool[] Ink, int Count) InkMask(Shot shot, Vector2 centre, Vector2 half)
    {
        var x0 = (int)(centre.X - half.X);
        var y0 = (int)(centre.Y - half.Y);
        var width = (int)(2 * half.X);
        var height = (int)(2 * half.Y);
        var mask = new bool[width * height];
        var count = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var ink = Ink(shot[x0 + x, y0 + y]);
                mask[(y * width) + x] = ink;
                count += ink ? 1 : 0;
            }
        }

        return (mask, count);
    }
}
