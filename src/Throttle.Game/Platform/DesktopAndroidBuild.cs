namespace Throttle.Game.Platform;

/// <summary>The desktop stands in for an Android build of the API level its switches give.</summary>
public sealed class DesktopAndroidBuild(ServiceSwitches switches) : IAndroidBuild
{
    public int SdkLevel => switches.androidSdkLevel;
}
