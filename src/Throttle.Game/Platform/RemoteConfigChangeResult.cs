/*
 * Tells IProductRemoteConfigListener.OnChanged's receiver whether the change succeeded; an error
 * text may accompany it.
 */
namespace Throttle.Game.Platform;

public enum RemoteConfigChangeResult
{
    Success,
    Failure,
}
