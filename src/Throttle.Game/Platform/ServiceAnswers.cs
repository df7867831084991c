using Throttle.Engine.Core;

namespace Throttle.Game.Platform;

/// <summary>Delivers, every frame, the desktop stand-ins' answers that have come due on the real clock.</summary>
public sealed class ServiceAnswers : Component
{
    private Action<Exception>? failed;

    protected override void OnCreate() => failed = exception => Log.Error("A service answer failed", exception);

    protected override void OnUpdate()
    {
        if (ServicePlatform.Queue.Count > 0)
        {
            ServicePlatform.Queue.Deliver(failed!);
        }
    }
}
