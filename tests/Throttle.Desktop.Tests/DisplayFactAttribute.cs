using Throttle.Engine.Raylib;

namespace Throttle.Desktop.Tests;

/// <summary>
/// A test that needs a display (an X server, real or Xvfb, that answers). Without one it is skipped with a note on
/// how to run it, unless THROTTLE_REQUIRE_DISPLAY=1 says a missing display is a failure (as in CI).
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string RequireVariable = "THROTTLE_REQUIRE_DISPLAY";

    // The same check the program makes before it opens its window.
    private static readonly Lazy<string?> DisplayProblem = new(() =>
    {
        using var check = DisplayCheck.Run();
        return check.Problem;
    });

    public DisplayFactAttribute()
    {
        if (!HasDisplay && !DisplayRequired)
        {
            Skip = $"No display ({DisplayProblem.Value}): run under a virtual display, e.g. `xvfb-run -a dotnet test tests/Throttle.Desktop.Tests`, " +
                $"or set {RequireVariable}=1 to make this a failure.";
        }
    }

    public static bool HasDisplay => DisplayProblem.Value == null;

    public static bool DisplayRequired => Environment.GetEnvironmentVariable(RequireVariable) == "1";
}

/// <summary>A table of cases that needs a display; skipped or failed without one as <see cref="DisplayFactAttribute"/> is.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay && !DisplayFactAttribute.DisplayRequired)
        {
            Skip = "No display: run under a virtual display, e.g. `xvfb-run -a dotnet test tests/Throttle.Desktop.Tests`, " +
                $"or set {DisplayFactAttribute.RequireVariable}=1 to make this a failure.";
        }
    }
}
