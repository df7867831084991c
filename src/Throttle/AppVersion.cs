using System.Reflection;

namespace Throttle;

/// <summary>The game's version, as the build stamped it on the assemblies (Directory.Build.props sets it once).</summary>
public static class AppVersion
{
    /// <summary>"1.0.0": the informational version without the source revision the build may add after a '+'.</summary>
    public static string Text { get; } = Read(typeof(AppVersion).Assembly);

    /// <summary>"Throttle 1.0.0": what --version prints and the log's first line begins with.</summary>
    public static string Banner => "Throttle " + Text;

    internal static string Read(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational))
        {
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? informational[..plus] : informational;
    }
}
