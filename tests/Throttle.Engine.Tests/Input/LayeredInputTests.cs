using System.Numerics;
using Throttle.Engine.Input;

namespace Throttle.Engine.Tests.Input;

/// <summary>Injected input laid over a device's: both count, and the pointer is where the injected one acts.</summary>
public class LayeredInputTests
{
    [Fact]
    public void InjectedPressesComeThroughAtTheirOwnPointAndTheDeviceKeepsItsOwnOtherwise()
    {
        var device = new VirtualInput();
        var injected = new VirtualInput();
        var layered = new LayeredInput(device, injected);
        var frame = new InputFrame();

        // Only the device: its pointer and keys as they are.
        device.MovePointer(new Vector2(5f, 6f));
        device.PressKey(Key.A);
        layered.Read(frame);
        Assert.Equal((new Vector2(5f, 6f), false, true, true), (frame.PointerPosition, frame.PointerHeld, frame.IsKeyHeld(Key.A), frame.KeysPressed[(int)Key.A]));

        // An injected press while the device's pointer rests elsewhere: down, at the injected point, keys merged.
        injected.PressPointer(new Vector2(100f, 200f));
        injected.PressKey(Key.Space);
        frame.ClearEvents();
        layered.Read(frame);
        Assert.Equal((new Vector2(100f, 200f), true, true), (frame.PointerPosition, frame.PointerHeld, frame.PointerPressed));
        Assert.True(frame.IsKeyHeld(Key.A) && frame.IsKeyHeld(Key.Space));

        // Held on the next frame without a new event; then released, the release reaches the frame once.
        frame.ClearEvents();
        layered.Read(frame);
        Assert.Equal((true, false), (frame.PointerHeld, frame.PointerPressed));
        injected.ReleasePointer();
        frame.ClearEvents();
        layered.Read(frame);
        Assert.Equal((false, true, new Vector2(100f, 200f)), (frame.PointerHeld, frame.PointerReleased, frame.PointerPosition));
        frame.ClearEvents();
        layered.Read(frame);
        Assert.Equal((false, new Vector2(5f, 6f)), (frame.PointerReleased, frame.PointerPosition));
    }
}
