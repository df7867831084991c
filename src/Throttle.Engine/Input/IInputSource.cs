namespace Throttle.Engine.Input;

/// <summary>A backend that reports the raw input of each frame (the window, or injected input).</summary>
public interface IInputSource
{
    /// <summary>Fills the frame with the current held states and the events since the last call.</summary>
    void Read(InputFrame frame);
}
