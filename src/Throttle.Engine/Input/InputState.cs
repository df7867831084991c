/*
 * Turns raw input from a source into down, held and up answers for the current frame. Sample has
 * to run once per frame before game code reads: it keeps the previous held states, lets Source
 * refill the reused frame, then derives each edge from a reported event or a change in held state.
 * The getters return what the last Sample stored.
 */
using System.Numerics;

namespace Throttle.Engine.Input;

/// <summary>
/// Input as game code reads it during a frame: "went down this frame", "is held", "went up this
/// frame" for the primary pointer, the secondary throttle channel and keys.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// Reused between samples, so held states and pointer position persist when Source is null.
    /// </summary>
    private readonly InputFrame frame = new();
    private readonly bool[] keysDown = new bool[InputFrame.KeyCount];
    private readonly bool[] keysUp = new bool[InputFrame.KeyCount];
    private readonly bool[] keysHeld = new bool[InputFrame.KeyCount];
    private readonly bool[] keysHeldBefore = new bool[InputFrame.KeyCount];

    public IInputSource? Source { get; set; }

    public bool PointerDown { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public bool SecondaryDown { get; private set; }

    public bool SecondaryHeld { get; private set; }

    public bool SecondaryUp { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>The back key (Escape, or the gamepad's B) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetKeyDown(Key.GamepadB);

    public bool GetKey(Key key) => keysHeld[(int)key];

    public bool GetKeyDown(Key key) => keysDown[(int)key];

    public bool GetKeyUp(Key key) => keysUp[(int)key];

    internal void Sample()
    {
        var wasHeld = PointerHeld;
        var secondaryWasHeld = SecondaryHeld;
        // Must come before the loop below overwrites keysHeld, or changes between samples would go
        // unseen.
        Array.Copy(keysHeld, keysHeldBefore, keysHeld.Length);

        // Without this, a null Source would leave the last events repeating on every sample.
        frame.ClearEvents();
        Source?.Read(frame);

        PointerHeld = frame.PointerHeld;
        // A tap shorter than a frame arrives with held false and both events set, so down and up
        // are true together while held stays false.
        PointerDown = frame.PointerPressed || (!wasHeld && PointerHeld);
        PointerUp = frame.PointerReleased || (wasHeld && !PointerHeld);
        PointerPosition = frame.PointerPosition;

        SecondaryHeld = frame.SecondaryHeld;
        SecondaryDown = frame.SecondaryPressed || (!secondaryWasHeld && SecondaryHeld);
        SecondaryUp = frame.SecondaryReleased || (secondaryWasHeld && !SecondaryHeld);
        ScrollDelta = frame.ScrollDelta;

        for (var i = 0; i < keysHeld.Length; i++)
        {
            keysHeld[i] = frame.KeysHeld[i];
            keysDown[i] = frame.KeysPressed[i] || (!keysHeldBefore[i] && keysHeld[i]);
            keysUp[i] = frame.KeysReleased[i] || (keysHeldBefore[i] && !keysHeld[i]);
        }
    }
}
