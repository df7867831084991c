namespace Throttle.Game.Platform;

/// <summary>Facts of the Android build the app runs on, read from <c>android.os.Build$VERSION</c>.</summary>
public interface IAndroidBuild
{
    /// <summary>The <c>SDK_INT</c> field: the Android API level.</summary>
    int SdkLevel { get; }
}
