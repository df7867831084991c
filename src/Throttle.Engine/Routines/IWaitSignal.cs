namespace Throttle.Engine.Routines;

/// <summary>Something a routine can wait for, such as a tween's completion. Polled once per frame.</summary>
public interface IWaitSignal
{
    bool IsComplete { get; }
}
