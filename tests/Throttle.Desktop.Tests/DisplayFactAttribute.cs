namespace Throttle.Desktop.Tests;

/// <summary>
/// A test that needs a display (an X server, real or Xvfb). Without one it is skipped with a note on
/// how to run it, unless THROTTLE_REQUIRE_DISPLAY=1 says a missing display is a failure (as in CI).
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string RequireVariable = "THROTTLE_REQUIRE_DISPLAY";

    public DisplayFactAttribute()
    {
        if (!HasDisplay && !DisplayRequired)
        {
            Skip = "No display: run under a virtual display, e.g. `xvfb-run -a dotnet test tests/Throttle.Desktop.Tests`, " +
                $"or set {RequireVariable}=1 to make this a failure.";
        }
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable(RequireVariable) == "1";
}
