using System.Numerics;

namespace Throttle.Engine.Input;

/// <summary>
/// Raw input for one frame as a backend reports it: what is held now, plus press and release
/// events seen since the last frame, so a tap shorter than a frame is not lost.
/// </summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public bool PointerHeld { get; set; }

    public bool PointerPressed { get; set; }

    public bool PointerReleased { get; set; }

    /// <summary>Pointer position in window pixels, origin at the top-left corner.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The throttle channel of keyboard and gamepad; never over an interface element.</summary>
    public bool SecondaryHeld { get; set; }

    public bool SecondaryPressed { get; set; }

    public bool SecondaryReleased { get; set; }

    public float ScrollDelta { get; set; }

    internal bool[] KeysHeld { get; } = new bool[KeyCount];

    internal bool[] KeysPressed { get; } = new bool[KeyCount];

    internal bool[] KeysReleased { get; } = new bool[KeyCount];

    public void SetKey(Key key, bool held) => KeysHeld[(int)key] = held;

    public void PressKey(Key key) => KeysPressed[(int)key] = true;

    public void ReleaseKey(Key key) => KeysReleased[(int)key] = true;

    public bool IsKeyHeld(Key key) => KeysHeld[(int)key];

    /// <summary>Clears the one-frame events; held states stay.</summary>
    public void ClearEvents()
    {
        PointerPressed = false;
        PointerReleased = false;
        SecondaryPressed = false;
        SecondaryReleased = false;
        ScrollDelta = 0f;
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
    }
}
