/*
 * Checks that a text field takes keys only between a press on it and the end of the edit, and that
 * its text, its events and the Text showing it agree. Field builds a world with one field in the
 * middle of the window; the tests then press on or beside it and send keys through Type.
 */
using System.Numerics;
using Throttle.Engine.Input;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The image makes the field hittable at x 340..740, y 910..1010. The default limit of 0 does
    /// not stop typing.
    /// </summary>
    private static (UiWorld Ui, InputField Field, Text Shown) Field(int limit = 0)
    {
        var ui = new UiWorld();
        var field = ui.Add<InputField>(ui.CanvasObject, "Field", Vector2.Zero, new Vector2(400f, 100f));
        field.Owner.AddComponent<Image>();
        field.CharacterLimit = limit;
        var shown = UiWorld.Element(field.Owner, "Text", Vector2.Zero, new Vector2(380f, 90f)).Owner.AddComponent<Text>();
        field.TextComponent = shown;
        ui.Step();
        return (ui, field, shown);
    }

    /// <summary>
    /// One step per key keeps them in order and lets each raise its own change event.
    /// </summary>
    private static void Type(UiWorld ui, params Key[] keys)
    {
        foreach (var key in keys)
        {
            ui.Input.TapKey(key);
            ui.Step();
        }
    }

    [Fact]
    public void KeysTypeOnlyWhileFocusedAndEnterEndsTheEdit()
    {
        var (ui, field, shown) = Field();
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);

        Type(ui, Key.Digit1);
        Assert.Equal("", field.Text);

        ui.Tap(new Vector2(540f, 960f));
        Assert.True(field.IsFocused);
        Type(ui, Key.Digit1, Key.Digit2, Key.Backspace, Key.Digit7, Key.A);
        Assert.Equal("17a", field.Text);
        Assert.Equal("17a|", shown.Value);

        Type(ui, Key.Enter);
        Assert.False(field.IsFocused);
        // The caret bar belongs to the display and goes with the focus; Enter ends the edit
        // without another change event.
        Assert.Equal("17a", shown.Value);
        Assert.Equal(["1", "12", "1", "17", "17a"], changes);
        Assert.Equal(["17a"], ended);
    }

    [Fact]
    public void APressElsewhereEndsTheEditAndTheLimitStopsTyping()
    {
        var (ui, field, _) = Field(limit: 2);
        ui.Tap(new Vector2(540f, 960f));
        Type(ui, Key.Digit4, Key.Digit5, Key.Digit6);
        Assert.Equal("45", field.Text);

        ui.Tap(new Vector2(100f, 100f));
        Assert.False(field.IsFocused);
        Type(ui, Key.Digit9);
        Assert.Equal("45", field.Text);

        // Code may set any text, past the limit too, and the display follows it.
        field.Text = "-12345";
        Assert.Equal("-12345", field.TextComponent!.Value);
    }
}
