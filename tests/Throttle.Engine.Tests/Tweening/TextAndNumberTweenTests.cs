/*
 * Checks tweens that write whole numbers and strings, stepping a world of 60 frames per second and
 * looking at what the setter receives. The values on the way may be rounded, scrambled or mixed,
 * but the last one written must be the exact target.
 */
using Throttle.Engine.Tests.Core;
using Throttle.Engine.Tweening;

namespace Throttle.Engine.Tests.Tweening;

public class TextAndNumberTweenTests
{
    [Fact]
    public void WholeNumberCountsUpToTheExactValue()
    {
        var world = new TestWorld();
        var seen = new List<int>();
        Tweens.Number(world.Runtime, 0, 10, 0.5f, seen.Add).SetEase(Ease.Linear);
        world.Step(40);
        Assert.Equal(10, seen[^1]);
        // Counting 0 to 10 over 30 frames moves a third of a unit per frame, so hardly any whole
        // number may be skipped.
        Assert.True(seen.Distinct().Count() >= 10);
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1]);
        }
    }

    [Fact]
    public void DigitScrambleShowsOnlyDigitsAndEndsOnTheExactText()
    {
        var world = new TestWorld();
        var text = "120";
        var shown = new List<string>();
        var tween = Tweens.Text(world.Runtime, () => text, s =>
        {
            text = s;
            shown.Add(s);
        }, "4580", 0.4f, ScrambleMode.Numerals);
        world.Step(30);
        Assert.False(tween.IsActive);
        Assert.Equal("4580", text);
        Assert.True(shown.Count > 5);
        // The text already has the target's 4 characters at the first write, though it started
        // with 3.
        Assert.All(shown, s => Assert.True(s.Length == 4 && s.All(char.IsAsciiDigit), s));
        Assert.Equal("4580", shown[^1]);
    }

    [Fact]
    public void PlainTextTweenWritesOverTheStartingText()
    {
        var world = new TestWorld();
        var text = "Hello";
        Tweens.Text(world.Runtime, () => text, s => text = s, "World!", 1f).SetEase(Ease.Linear);
        // 31/60 of 6 letters is 3.1, so three are replaced: "Wor" followed by the "lo" left of
        // "Hello".
        world.Step(31);
        Assert.Equal("Worlo", text);
        world.Step(30);
        Assert.Equal("World!", text);
        Assert.Throws<ArgumentException>(() => Tweens.Text(world.Runtime, () => text, _ => { }, "x", 1f, ScrambleMode.Custom));
    }
}
