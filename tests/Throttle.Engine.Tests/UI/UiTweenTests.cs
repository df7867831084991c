/*
 * Checks the tweens that animate interface elements: what they write, when they finish, and what
 * ends them early. Each test starts tweens on elements of a fresh UiWorld, and stepping its frames
 * advances them at sixty frames to the second. Frame counts usually run at least one past the
 * nominal duration, so that end values can be compared exactly. Several tests also write to the
 * element in mid-tween, to show which parts of a value the tween owns.
 */
using System.Numerics;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void FadesMoveOnlyAlphaAndEndExactly()
    {
        var ui = new UiWorld();
        var image = ui.Image("Badge", Vector2.Zero, new Vector2(100f, 100f));
        image.Color = new ColorF(0.2f, 0.4f, 0.6f, 1f);
        var group = ui.CanvasObject.CreateChild("Panel").AddComponent<CanvasGroup>();
        group.Alpha = 0f;

        image.TweenFade(0f, 1f).SetEase(Ease.Linear);
        group.TweenFade(1f, 0.4f).SetDelay(0.3f).SetEase(Ease.Linear);
        // Thirty frames are half a second: the image is halfway through its one second fade, and
        // the group has used 0.3 on its delay and 0.2 of its 0.4 fade. The tolerances allow for
        // about a frame of difference.
        ui.Step(30);
        Assert.Equal(0.5f, image.Color.A, 0.03f);
        Assert.Equal(0.5f, group.Alpha, 0.05f);

        // RGB set by other code while fading is kept: the fade owns alpha only.
        image.Color = new ColorF(1f, 0f, 0f, image.Color.A);
        ui.Step(31);
        Assert.Equal(new ColorF(1f, 0f, 0f, 0f), image.Color);
        Assert.Equal(1f, group.Alpha);

        image.TweenColor(ColorF.Green, 0.5f);
        ui.Step(31);
        Assert.Equal(ColorF.Green, image.Color);
    }

    [Fact]
    public void FillAmountTweensAndStaysInRange()
    {
        var ui = new UiWorld();
        var bar = ui.Image("Bar", Vector2.Zero, new Vector2(300f, 20f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;

        bar.TweenFillAmount(0f, 5f).SetEase(Ease.Linear);
        // 150 frames are 2.5 of the 5 seconds, so a bar that began full is half empty.
        ui.Step(150);
        Assert.Equal(0.5f, bar.FillAmount, 0.01f);
        ui.Step(151);
        Assert.Equal(0f, bar.FillAmount);

        // An out-shooting ease past 1 is held at a full bar by the image.
        bar.TweenFillAmount(1f, 0.5f).SetEase(Ease.OutBack);
        // The peak is tracked on each frame because the overshoot happens before the end; the
        // final value alone would not reveal a fill above 1.
        var highest = 0f;
        for (var i = 0; i < 31; i++)
        {
            ui.Step();
            highest = MathF.Max(highest, bar.FillAmount);
        }

        Assert.Equal(1f, highest);
        Assert.Equal(1f, bar.FillAmount);
    }

    [Fact]
    public void AnchoredPositionAndSizeTweens()
    {
        var ui = new UiWorld();
        var rect = UiWorld.Element(ui.CanvasObject, "Card", new Vector2(10f, 20f), new Vector2(100f, 100f));

        // A relative target is added to the starting position: (10, 20) + (0, -300) = (10, -280).
        rect.TweenAnchorPos(new Vector2(0f, -300f), 0.5f).SetRelative();
        rect.TweenSizeDelta(new Vector2(200f, 50f), 0.5f);
        ui.Step(31);
        Assert.Equal(new Vector2(10f, -280f), rect.AnchoredPosition);
        Assert.Equal(new Vector2(200f, 50f), rect.SizeDelta);

        // A one-axis tween leaves the other axis to whoever else moves it.
        rect.TweenAnchorPosY(100f, 0.5f).SetEase(Ease.Linear);
        ui.Step(10);
        // Moves X while the Y tween is running; had the tween written both axes, the next frame
        // would put X back to 10.
        rect.AnchoredPosition = new Vector2(-40f, rect.AnchoredPosition.Y);
        ui.Step(21);
        Assert.Equal(new Vector2(-40f, 100f), rect.AnchoredPosition);

        rect.TweenAnchorPosX(5f, 0.5f);
        ui.Step(31);
        Assert.Equal(new Vector2(5f, 100f), rect.AnchoredPosition);
    }

    [Fact]
    public void CounterAndScrambledTextEndOnTheExactValue()
    {
        var ui = new UiWorld();
        var counter = ui.Add<Text>(ui.CanvasObject, "Coins", Vector2.Zero, new Vector2(300f, 80f));
        var money = ui.Add<Text>(ui.CanvasObject, "Money", Vector2.Zero, new Vector2(300f, 80f));
        counter.Value = "start";
        money.Value = "1250";
        var shown = new List<int>();
        // Parsing would throw on the initial "start", so this also relies on the callback running
        // after the text has been written.
        var tween = counter.TweenCounter(0, 1234, 0.4f).OnUpdate(() => shown.Add(int.Parse(counter.Value)));
        var scrambled = new List<string>();
        money.TweenText("1450", 0.4f, ScrambleMode.Numerals).OnUpdate(() => scrambled.Add(money.Value));

        ui.Step(30);

        Assert.False(tween.IsActive);
        Assert.Equal("1234", counter.Value);
        Assert.True(shown.Count > 10);
        // Equal to its own sorted copy means the count never steps backwards; repeated numbers are
        // allowed.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal("1450", money.Value);
        // Start and end both have four digits, and every scrambled text in between must keep that
        // length and use digits only.
        Assert.All(scrambled, s => Assert.True(s.Length == 4 && s.All(char.IsAsciiDigit), s));

        // Counting down; a text replaced by other code while the number holds is written over again.
        counter.TweenCounter(5, 4, 2f).SetEase(Ease.Linear);
        ui.Step(5);
        Assert.Equal("5", counter.Value);
        // The tween must write its text again even though its number has not changed, or "other"
        // would stay on screen.
        counter.Value = "other";
        ui.Step();
        Assert.Equal("5", counter.Value);
        ui.Step(120);
        Assert.Equal("4", counter.Value);
    }

    [Fact]
    public void SliderValueTweenNotifiesAndRespectsWholeNumbers()
    {
        var ui = new UiWorld();
        var slider = ui.Add<Slider>(ui.CanvasObject, "Progress", Vector2.Zero, new Vector2(400f, 40f));
        slider.Max = 10f;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.TweenValue(10f, 0.5f).SetEase(Ease.Linear);
        ui.Step(31);

        Assert.Equal(10f, slider.Value);
        // Thirty frames cover ten units, about a third of a unit each, yet listeners hear only
        // changes of the whole number: ten calls, with none for the starting 0.
        Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f], values);
    }

    [Fact]
    public void TweensDieWithTheirElementAndAreKilledByIt()
    {
        var ui = new UiWorld();
        var panel = UiWorld.Element(ui.CanvasObject, "Panel", Vector2.Zero, new Vector2(500f, 500f));
        var icon = ui.Image("Icon", Vector2.Zero, new Vector2(50f, 50f), panel.Owner);
        var label = ui.Add<Text>(ui.CanvasObject, "Label", Vector2.Zero, new Vector2(300f, 80f));
        var other = ui.Image("Other", Vector2.Zero, new Vector2(50f, 50f));
        var fade = icon.TweenFade(0f, 1f);
        var move = icon.RectTransform.TweenAnchorPos(new Vector2(100f, 0f), 1f);
        var count = label.TweenCounter(0, 100, 1f);
        var fill = other.TweenFillAmount(0f, 1f);
        var fill2 = other.TweenColor(ColorF.Red, 1f);
        ui.Step(10);

        // Destroying the panel takes its child icon along, which ends both the fade on the image
        // and the move on its rectangle. The next line destroys just the text component, and that
        // must end the counter too.
        ui.World.Runtime.Destroy(panel.Owner);
        ui.World.Runtime.Destroy(label);
        ui.Step(5);
        Assert.False(fade.IsActive);
        Assert.False(move.IsActive);
        Assert.False(count.IsActive);
        // A tween cut short by its target's destruction is inactive without counting as complete.
        Assert.False(fade.IsComplete);

        // Killing by target returns how many tweens were stopped, here the fill and the colour;
        // with the other three already gone, the system's active count must be zero.
        Assert.Equal(2, Tweens.Kill(other));
        Assert.False(fill.IsActive || fill2.IsActive);
        Assert.Equal(0, TweenSystem.Of(ui.World.Runtime).ActiveCount);
        Assert.DoesNotContain(ui.World.Lines, l => l.Level >= Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void LocalizedTextDrivesAnInterfaceText()
    {
        var ui = new UiWorld();
        var loc = Localization.Of(ui.World.Runtime);
        loc.AddTerms("en", [new("UI/Tap", "Tap to continue")]);
        loc.AddTerms("fr", [new("UI/Tap", "Touchez pour continuer")]);
        var text = ui.Add<Text>(ui.CanvasObject, "TapToContinue", Vector2.Zero, new Vector2(600f, 80f));
        var bound = text.Owner.AddComponent<LocalizedText>();

        // No frames are stepped in this test: setting the term, and later switching the language,
        // must each update the text at once.
        bound.Term = "UI/Tap";
        Assert.Equal("Tap to continue", text.Value);
        loc.CurrentLanguage = "fr";
        Assert.Equal("Touchez pour continuer", text.Value);
    }
}
