/*
 * Checks sliders, toggles and rich text by building a small UI in a UiWorld, driving it and
 * comparing the state it reaches. Pointer input is queued on ui.Input and handled by the next
 * ui.Step, so its effects are asserted after a step or a Tap. Pointer positions are window pixels
 * with the centre at (540, 960), while elements are placed relative to that centre. The markup
 * cases need no world: Describe turns each parsed run into a short string, so a whole parse
 * compares as one line.
 */
using System.Numerics;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Besides plain clamping, the rows fix the corner cases: 2.5 rounds to 2 because ties go to
    /// the even number, a Min above Max still spans 0..1, so 7 becomes 1, and NaN becomes 0 rather
    /// than passing through.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 2.5f, 2.5f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]
    [InlineData(1f, 0f, false, 0.3f, 0.3f)]
    [InlineData(1f, 0f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void SliderClampsAndRoundsItsValue(float min, float max, bool whole, float set, float expected)
    {
        var ui = new UiWorld();
        var slider = ui.Add<Slider>(ui.CanvasObject, "Slider", Vector2.Zero, new Vector2(400f, 40f));
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void SliderReportsChangesMovesItsFillAndFollowsThePointer()
    {
        var ui = new UiWorld();
        var slider = ui.Add<Slider>(ui.CanvasObject, "Slider", Vector2.Zero, new Vector2(400f, 40f));
        var fill = UiWorld.Element(slider.Owner, "Fill", Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        // The image gives the slider a graphic that the pointer can hit.
        slider.Owner.AddComponent<Image>();
        slider.FillRect = fill;
        slider.Max = 10f;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        slider.Value = 4f;
        // Assigning the same value again raises no event, and SetValueWithoutNotify moves the
        // value and the fill silently, so 4 is reported once.
        slider.Value = 4f;
        slider.SetValueWithoutNotify(5f);
        Assert.Equal([4f], changes);
        // A value of 5 in 0..10 puts the fill's right anchor at 0.5, which is 200 of the slider's
        // 400 units.
        Assert.Equal(0.5f, fill.AnchorMax.X, 5);
        Assert.Equal(200f, fill.ScreenBounds.Width, 3);

        // The slider spans x 340..740 on screen; a press at 440 is a quarter of the way.
        ui.Input.PressPointer(new Vector2(440f, 960f));
        ui.Step();
        Assert.Equal(2.5f, slider.Value, 4);
        // x 1000 lies past the right end at 740; the held pointer still drives the slider, which
        // stops at Max.
        ui.Input.MovePointer(new Vector2(1000f, 960f));
        ui.Step();
        Assert.Equal(10f, slider.Value, 4);
        ui.Input.ReleasePointer();
        ui.Step();

        slider.Interactable = false;
        // Were the slider interactable, this tap would set it to 2.5.
        ui.Tap(new Vector2(440f, 960f));
        Assert.Equal(10f, slider.Value, 4);
    }

    [Fact]
    public void ToggleFlipsOnClickAndAGroupKeepsOneOn()
    {
        var ui = new UiWorld();
        var group = ui.CanvasObject.AddComponent<ToggleGroup>();
        var a = ui.Add<Toggle>(ui.CanvasObject, "A", new Vector2(-200f, 0f), new Vector2(100f, 100f));
        var b = ui.Add<Toggle>(ui.CanvasObject, "B", new Vector2(200f, 0f), new Vector2(100f, 100f));
        a.Owner.AddComponent<Image>();
        b.Owner.AddComponent<Image>();
        var check = UiWorld.Element(b.Owner, "Check", Vector2.Zero, new Vector2(50f, 50f)).Owner;
        b.Checkmark = check;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        ui.Step();
        Assert.False(check.ActiveSelf);

        ui.Tap(new Vector2(340f, 960f));
        Assert.True(a.IsOn);
        // The group is joined after a is already on, so the next tap has a toggle to turn off.
        a.Group = group;
        b.Group = group;
        ui.Tap(new Vector2(740f, 960f));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(check.ActiveSelf);
        Assert.Same(b, group.ActiveToggle);

        // Without switch-off the toggle that is on stays on.
        ui.Tap(new Vector2(740f, 960f));
        Assert.True(b.IsOn);
        // The toggle that goes off reports before the one that comes on, and the last tap reports
        // nothing.
        Assert.Equal(["aTrue", "aFalse", "bTrue"], changes);
    }

    [Theory]
    [MemberData(nameof(MarkupCases))]
    public void MarkupParsesIntoRuns(string text, string expected)
    {
        var runs = TextMarkup.Parse(text);
        var described = string.Join(" | ", runs.Select(Describe));
        Assert.Equal(expected, described);
    }

    /// <summary>
    /// Expected strings use the Describe format. A malformed or unmatched tag stays as literal
    /// text, a four-digit colour doubles each digit (0f08 gives 00FF0088), and a colour without
    /// alpha gets FF. Closing an outer tag also ends those opened inside it: after the closing
    /// colour tag, the final c has lost size 30 too.
    /// </summary>
    public static TheoryData<string, string> MarkupCases() => new()
    {
        { "plain", "plain" },
        { "", "" },
        { "a<color=#FF0000>red</color>b", "a | red#FF0000FF | b" },
        { "<color=white><size=60>45</size></color> s", "45#FFFFFFFF@60 |  s" },
        { "<color=#0f08>x</color>", "x#00FF0088" },
        { "<color=#11223344>x</color>", "x#11223344" },
        { "<size=12.5>s</size>", "s@12.5" },
        { "<b>bold <i>both</i></b>", "bold [B] | both[BI]" },
        { "<color=#12>bad</color>", "<color=#12>bad</color>" },
        { "<size=-4>neg</size>", "<size=-4>neg</size>" },
        { "stray </size> and <unknown>", "stray </size> and <unknown>" },
        { "a < b > c", "a < b > c" },
        { "<color=red>open", "open#FF0000FF" },
        { "<color=red>a<size=30>b</color>c", "a#FF0000FF | b#FF0000FF@30 | c" },
        { "<color=\"yellow\">y</color>", "y#FFFF00FF" },
    };

    [Fact]
    public void TextReparsesOnlyWhenTheValueChanges()
    {
        var ui = new UiWorld();
        var text = ui.Add<Text>(ui.CanvasObject, "Label", Vector2.Zero, new Vector2(300f, 80f));
        text.Value = "<size=60>5</size> left";
        var first = text.Runs;
        Assert.Equal(2, first.Count);
        // Getting the same list instance shows that the second read did not parse again.
        Assert.Same(first, text.Runs);
        text.Value = "done";
        Assert.Equal("done", Assert.Single(text.Runs).Text);
        text.RichText = false;
        text.Value = "<b>raw</b>";
        Assert.Equal("<b>raw</b>", Assert.Single(text.Runs).Text);
    }

    /// <summary>
    /// Colour, size and style are appended only when the run sets them, in that fixed order, so a
    /// run with no formatting is just its text. A bold x at size 30 reads x@30[B].
    /// </summary>
    private static string Describe(TextRun run)
    {
        var s = run.Text;
        if (run.Color is { } c)
        {
            s += "#" + Hex(c.R) + Hex(c.G) + Hex(c.B) + Hex(c.A);
        }

        if (run.Size is { } size)
        {
            s += "@" + size.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (run.Bold || run.Italic)
        {
            s += "[" + (run.Bold ? "B" : string.Empty) + (run.Italic ? "I" : string.Empty) + "]";
        }

        return s;
    }

    /// <summary>
    /// Rounding before the cast keeps a channel stored as a fraction from dropping to the next
    /// lower byte: 0x88 is 136, and 136 / 255 * 255 may come out just below 136. Two digits keep 0
    /// as 00.
    /// </summary>
    private static string Hex(float channel) => ((int)MathF.Round(channel * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
}
