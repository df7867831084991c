/*
 * Names the connection kinds; an unset value reads as NotReachable, the zero member.
 */
namespace Throttle.Engine.Device;

public enum InternetReachability
{
    NotReachable,
    ViaCarrier,
    ViaLocalArea,
}
