using Throttle.Engine.Routines;

namespace Throttle.Game.Platform;

/// <summary>
/// One asynchronous call to a store service: it is done once the service has answered, with an error code
/// (<typeparamref name="TError"/>'s default meaning no error) and, on success, a result. The answer may come on
/// another thread; the main thread only polls <see cref="IsDone"/> and reads the rest after it turned true. A
/// routine waits for the answer by yielding the operation.
/// </summary>
public sealed class StoreOperation<TResult, TError> : IWaitSignal
    where TError : struct, Enum
{
    private volatile bool isDone;

    public bool IsDone => isDone;

    bool IWaitSignal.IsComplete => IsDone;

    public TError Error { get; private set; }

    public TResult? Result { get; private set; }

    public void Succeed(TResult result)
    {
        Result = result;
        isDone = true;
    }

    public void Fail(TError error)
    {
        Error = error;
        isDone = true;
    }
}
