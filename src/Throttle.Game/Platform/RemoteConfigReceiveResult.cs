/*
 * Tells IProductRemoteConfigListener.OnReceived's receiver whether receiving succeeded, with no
 * error text.
 */
namespace Throttle.Game.Platform;

public enum RemoteConfigReceiveResult
{
    Success,
    Failure,
}
