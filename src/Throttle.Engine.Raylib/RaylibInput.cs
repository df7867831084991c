/*
 * Copies raylib's current input state into the InputFrame that the caller passes to Read. The
 * pointer and the throttle channel are filled first, then two tables of key pairs are walked, one
 * for the keyboard and one for the gamepad. The throttle keys and the gamepad's A also stand in
 * those tables, so one press reaches both the channel and its own key. Nothing is remembered here
 * between calls.
 */
using System.Numerics;
using Raylib_cs;
using Throttle.Engine.Input;
using EngineKey = Throttle.Engine.Input.Key;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Reads the window's input each frame: the left mouse button or the first touch is the primary
/// pointer; Space, Up, W and the gamepad's A hold the throttle channel; keys and gamepad buttons
/// map to <see cref="EngineKey"/>. Escape is not raylib's exit key here: it is the back key.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int Gamepad = 0;

    /// <summary>
    /// Built once when the type is initialised, then walked on each Read.
    /// </summary>
    private static readonly (EngineKey Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly (EngineKey Key, GamepadButton Button)[] ButtonMap =
    [
        (EngineKey.GamepadA, GamepadButton.RightFaceDown),
        (EngineKey.GamepadB, GamepadButton.RightFaceRight),
        (EngineKey.GamepadX, GamepadButton.RightFaceLeft),
        (EngineKey.GamepadY, GamepadButton.RightFaceUp),
    ];

    private static readonly KeyboardKey[] ThrottleKeys = [KeyboardKey.Space, KeyboardKey.Up, KeyboardKey.W];

    public void Read(InputFrame frame)
    {
        ReadPointer(frame);
        ReadThrottle(frame);
        frame.ScrollDelta = Raylib_cs.Raylib.GetMouseWheelMove();

        foreach (var (key, raylibKey) in KeyMap)
        {
            // SetKey gets the held state on every read, while PressKey and ReleaseKey are called
            // only when raylib reports a change.
            frame.SetKey(key, Raylib_cs.Raylib.IsKeyDown(raylibKey));
            if (Raylib_cs.Raylib.IsKeyPressed(raylibKey))
            {
                frame.PressKey(key);
            }

            if (Raylib_cs.Raylib.IsKeyReleased(raylibKey))
            {
                frame.ReleaseKey(key);
            }
        }

        // Asked once for all buttons. Without a gamepad the loop still runs and sets each button
        // to not held, so unplugging it cannot leave a button stuck down.
        var pad = Raylib_cs.Raylib.IsGamepadAvailable(Gamepad);
        foreach (var (key, button) in ButtonMap)
        {
            frame.SetKey(key, pad && Raylib_cs.Raylib.IsGamepadButtonDown(Gamepad, button));
            if (pad && Raylib_cs.Raylib.IsGamepadButtonPressed(Gamepad, button))
            {
                frame.PressKey(key);
            }

            if (pad && Raylib_cs.Raylib.IsGamepadButtonReleased(Gamepad, button))
            {
                frame.ReleaseKey(key);
            }
        }
    }

    private static void ReadPointer(InputFrame frame)
    {
        // Touch comes before the mouse, and the early return keeps the mouse position from
        // overwriting the finger's.
        if (Raylib_cs.Raylib.GetTouchPointCount() > 0)
        {
            frame.PointerHeld = true;
            frame.PointerPosition = Raylib_cs.Raylib.GetTouchPosition(0);
            return;
        }

        frame.PointerHeld = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.PointerPosition = Raylib_cs.Raylib.GetMousePosition();
    }

    private static void ReadThrottle(InputFrame frame)
    {
        // The sources are merged with OR, so any one of them can hold the channel. With Space let
        // go while W stays down, released and held are both true, and the frame gets no release.
        var held = false;
        var pressed = false;
        var released = false;
        foreach (var key in ThrottleKeys)
        {
            held |= Raylib_cs.Raylib.IsKeyDown(key);
            pressed |= Raylib_cs.Raylib.IsKeyPressed(key);
            released |= Raylib_cs.Raylib.IsKeyReleased(key);
        }

        // Adds to what the keyboard gave instead of replacing it, so a key and the button can hold
        // the channel together.
        if (Raylib_cs.Raylib.IsGamepadAvailable(Gamepad))
        {
            held |= Raylib_cs.Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceDown);
            pressed |= Raylib_cs.Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.RightFaceDown);
        }

        frame.SecondaryHeld = held;
        frame.SecondaryPressed = pressed;
        // A release while another throttle key is still held is no release of the channel.
        frame.SecondaryReleased = released && !held;
    }

    /// <summary>The raylib key for each engine keyboard key (gamepad buttons are read separately).</summary>
    internal static (EngineKey Key, KeyboardKey Raylib)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>();
        // The three loops map by offset from the first key of each range, which works only while
        // both enums list the range in the same order without gaps. For D the offset is 3, giving
        // KeyboardKey.A + 3, raylib's D.
        for (var k = EngineKey.A; k <= EngineKey.Z; k++)
        {
            map.Add((k, KeyboardKey.A + (k - EngineKey.A)));
        }

        for (var k = EngineKey.Digit0; k <= EngineKey.Digit9; k++)
        {
            // Digit7 is 7 past Digit0, so it maps to KeyboardKey.Zero + 7, raylib's Seven.
            map.Add((k, KeyboardKey.Zero + (k - EngineKey.Digit0)));
        }

        for (var k = EngineKey.F1; k <= EngineKey.F12; k++)
        {
            map.Add((k, KeyboardKey.F1 + (k - EngineKey.F1)));
        }

        // The remaining keys are paired by name, so they do not depend on the order of either
        // enum. A key missing from this map is not reported by Read.
        map.Add((EngineKey.Space, KeyboardKey.Space));
        map.Add((EngineKey.Enter, KeyboardKey.Enter));
        map.Add((EngineKey.Escape, KeyboardKey.Escape));
        map.Add((EngineKey.Backspace, KeyboardKey.Backspace));
        map.Add((EngineKey.Tab, KeyboardKey.Tab));
        map.Add((EngineKey.LeftShift, KeyboardKey.LeftShift));
        map.Add((EngineKey.RightShift, KeyboardKey.RightShift));
        map.Add((EngineKey.LeftControl, KeyboardKey.LeftControl));
        map.Add((EngineKey.RightControl, KeyboardKey.RightControl));
        map.Add((EngineKey.Up, KeyboardKey.Up));
        map.Add((EngineKey.Down, KeyboardKey.Down));
        map.Add((EngineKey.Left, KeyboardKey.Left));
        map.Add((EngineKey.Right, KeyboardKey.Right));
        return map.ToArray();
    }
}
