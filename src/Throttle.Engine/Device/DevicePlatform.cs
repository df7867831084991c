/*
 * Names the device kinds; an unset value reads as Desktop, the zero member.
 */
namespace Throttle.Engine.Device;

public enum DevicePlatform
{
    Desktop,
    Android,
    IPhone,
}
