namespace Throttle.Engine.Input;

/// <summary>
/// A device's input with injected input laid over it: held states and events of both count, and the
/// pointer is where the injected one is while it is down or has just moved, else where the device's is.
/// </summary>
public sealed class LayeredInput : IInputSource
{
    private readonly IInputSource device;
    private readonly IInputSource injected;
    private readonly InputFrame scratch = new();

    public LayeredInput(IInputSource device, IInputSource injected)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(injected);
        this.device = device;
        this.injected = injected;
    }

    public void Read(InputFrame frame)
    {
        device.Read(frame);
        injected.Read(scratch);
        if (scratch.PointerHeld || scratch.PointerPressed || scratch.PointerReleased)
        {
            frame.PointerPosition = scratch.PointerPosition;
        }

        frame.PointerHeld |= scratch.PointerHeld;
        frame.PointerPressed |= scratch.PointerPressed;
        frame.PointerReleased |= scratch.PointerReleased;
        frame.SecondaryHeld |= scratch.SecondaryHeld;
        frame.SecondaryPressed |= scratch.SecondaryPressed;
        frame.SecondaryReleased |= scratch.SecondaryReleased;
        frame.ScrollDelta += scratch.ScrollDelta;
        for (var i = 0; i < InputFrame.KeyCount; i++)
        {
            frame.KeysHeld[i] |= scratch.KeysHeld[i];
            frame.KeysPressed[i] |= scratch.KeysPressed[i];
            frame.KeysReleased[i] |= scratch.KeysReleased[i];
        }
    }
}
