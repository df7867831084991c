using System.Text;
using Throttle.Engine.Input;

namespace Throttle.Engine.UI;

/// <summary>
/// A one-line text the player types into: a press on the field focuses it, a press anywhere else or Enter ends
/// the edit. While focused, letter and digit keys add their character (up to <see cref="CharacterLimit"/>),
/// Backspace takes the last one off, and the display text shows the value with a caret. Code sets
/// <see cref="Text"/> directly (headless runs do), which notifies like typing does.
/// </summary>
public sealed class InputField : Selectable
{
    private const char Caret = '|';

    private readonly StringBuilder typed = new();
    private string text = "";
    private long focusedFrame = -1;

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Runs with the value when an edit ends (Enter, or a press outside the field).</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The element that shows the value; its text is rewritten whenever the value or the focus changes.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The most characters typing may reach; 0 for no limit. Text set by code is not cut.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            var next = value ?? "";
            if (next == text)
            {
                return;
            }

            text = next;
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    public void Focus()
    {
        if (!IsInteractable)
        {
            return;
        }

        IsFocused = true;
        focusedFrame = Owner.Runtime?.Clock.FrameCount ?? -1;
        Refresh();
    }

    /// <summary>Ends the edit, if there is one, and reports the value.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        Focus();
    }

    protected internal override void OnCreate() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    protected internal override void OnUpdate()
    {
        if (!IsFocused)
        {
            return;
        }

        var input = Runtime.Input;
        if (input.PointerDown && Time.FrameCount != focusedFrame)
        {
            EndEdit();
            return;
        }

        typed.Clear().Append(text);
        for (var key = Key.A; key <= Key.Z; key++)
        {
            if (input.GetKeyDown(key))
            {
                var letter = (char)('a' + (key - Key.A));
                Type(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? char.ToUpperInvariant(letter) : letter);
            }
        }

        for (var key = Key.Digit0; key <= Key.Digit9; key++)
        {
            if (input.GetKeyDown(key))
            {
                Type((char)('0' + (key - Key.Digit0)));
            }
        }

        if (input.GetKeyDown(Key.Backspace) && typed.Length > 0)
        {
            typed.Length--;
        }

        if (typed.Length != text.Length || !typed.Equals(text))
        {
            Text = typed.ToString();
        }

        if (input.GetKeyDown(Key.Enter))
        {
            EndEdit();
        }
    }

    protected internal override void OnCloned()
    {
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
    }

    private void Type(char c)
    {
        if (CharacterLimit <= 0 || typed.Length < CharacterLimit)
        {
            typed.Append(c);
        }
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Value = IsFocused ? text + Caret : text;
        }
    }
}
