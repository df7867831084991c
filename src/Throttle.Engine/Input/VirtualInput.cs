using System.Numerics;

namespace Throttle.Engine.Input;

/// <summary>Input injected by tests and scripts: presses and releases are delivered on the next frame.</summary>
public sealed class VirtualInput : IInputSource
{
    private readonly InputFrame pending = new();

    public void MovePointer(Vector2 position) => pending.PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        pending.PointerPosition = position;
        pending.PointerHeld = true;
        pending.PointerPressed = true;
    }

    public void ReleasePointer()
    {
        pending.PointerHeld = false;
        pending.PointerReleased = true;
    }

    /// <summary>Pointer down and up within one frame at a screen position.</summary>
    public void Tap(Vector2 position)
    {
        PressPointer(position);
        ReleasePointer();
    }

    public void PressSecondary()
    {
        pending.SecondaryHeld = true;
        pending.SecondaryPressed = true;
    }

    public void ReleaseSecondary()
    {
        pending.SecondaryHeld = false;
        pending.SecondaryReleased = true;
    }

    public void PressKey(Key key)
    {
        pending.SetKey(key, true);
        pending.PressKey(key);
    }

    public void ReleaseKey(Key key)
    {
        pending.SetKey(key, false);
        pending.ReleaseKey(key);
    }

    /// <summary>A key down and up within one frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void Scroll(float delta) => pending.ScrollDelta += delta;

    /// <summary>Whether a press of this key waits for the next frame that reads this input.</summary>
    public bool IsPressPending(Key key) => pending.KeysPressed[(int)key];

    public void Read(InputFrame frame)
    {
        frame.PointerHeld = pending.PointerHeld;
        frame.PointerPressed = pending.PointerPressed;
        frame.PointerReleased = pending.PointerReleased;
        frame.PointerPosition = pending.PointerPosition;
        frame.SecondaryHeld = pending.SecondaryHeld;
        frame.SecondaryPressed = pending.SecondaryPressed;
        frame.SecondaryReleased = pending.SecondaryReleased;
        frame.ScrollDelta = pending.ScrollDelta;
        for (var i = 0; i < InputFrame.KeyCount; i++)
        {
            frame.KeysHeld[i] = pending.KeysHeld[i];
            frame.KeysPressed[i] = pending.KeysPressed[i];
            frame.KeysReleased[i] = pending.KeysReleased[i];
        }

        pending.ClearEvents();
    }
}
