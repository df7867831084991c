using System.Globalization;

namespace Throttle.Engine.Storage;

/// <summary>Finds the folder that holds the player's saved files and the command-line override for it.</summary>
public static class DataDirectory
{
    public const string ArgumentName = "--data-dir";
    private const string FolderName = "throttle";
    private const string WindowsAndMacFolderName = "Throttle";
    private const string WriteCheckName = ".write-check-";

    /// <summary>
    /// The override if given (made absolute against the working directory), else the folder the system's
    /// convention gives (see <see cref="Choose"/>). The folder is created and must take a new file; when it
    /// cannot be used an <see cref="InvalidOperationException"/> says which folder and why (an empty override
    /// throws <see cref="ArgumentException"/>).
    /// </summary>
    public static string Resolve(string? overridePath) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), CurrentSystem);

    /// <summary>The system this process runs on, as far as the data directory's convention goes.</summary>
    public static DataSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DataSystem.Windows : OperatingSystem.IsMacOS() ? DataSystem.MacOS : DataSystem.Linux;

    internal static string Resolve(string? overridePath, Func<string, string?> getEnvironmentVariable, string? homeDirectory, DataSystem system)
    {
        var directory = Choose(overridePath, getEnvironmentVariable, homeDirectory, system);
        if (File.Exists(directory))
        {
            throw new InvalidOperationException($"The data directory {directory} is a file, not a folder.");
        }

        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new InvalidOperationException($"The data directory {directory} cannot be made ({e.Message}).", e);
        }

        try
        {
            // A folder that takes no file (under /proc, read-only) would lose every save without a word.
            // Named per process and shared, so two runs starting on one folder never trip over each other's check.
            var check = Path.Combine(directory, WriteCheckName + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (new FileStream(check, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new InvalidOperationException($"Nothing can be written in the data directory {directory} ({e.Message}).", e);
        }

        return directory;
    }

    /// <summary>
    /// The override if given; else on Linux (and other Unix systems) <c>$XDG_DATA_HOME/throttle</c> when that
    /// variable holds an absolute path (a relative one is ignored, as the XDG rules require), else
    /// <c>~/.local/share/throttle</c>; on Windows <c>%APPDATA%\Throttle</c> when that variable holds an absolute
    /// path, else <c>~\AppData\Roaming\Throttle</c>; on macOS <c>~/Library/Application Support/Throttle</c>.
    /// Paths for another system than this one are joined with that system's separator, so each can be tested here.
    /// </summary>
    internal static string Choose(string? overridePath, Func<string, string?> getEnvironmentVariable, string? homeDirectory, DataSystem system)
    {
        if (overridePath != null)
        {
            if (string.IsNullOrWhiteSpace(overridePath))
            {
                throw new ArgumentException("The data directory given is empty.", nameof(overridePath));
            }

            return Path.GetFullPath(overridePath);
        }

        var (variable, underHome, folder) = system switch
        {
            DataSystem.Windows => ("APPDATA", new[] { "AppData", "Roaming" }, WindowsAndMacFolderName),
            DataSystem.MacOS => ((string?)null, new[] { "Library", "Application Support" }, WindowsAndMacFolderName),
            _ => ("XDG_DATA_HOME", new[] { ".local", "share" }, FolderName),
        };

        var fromVariable = variable != null ? getEnvironmentVariable(variable) : null;
        if (!string.IsNullOrEmpty(fromVariable) && IsFullyQualified(fromVariable, system))
        {
            return Join(system, fromVariable, folder);
        }

        if (string.IsNullOrEmpty(homeDirectory))
        {
            throw new InvalidOperationException(
                "Cannot find the home directory for the saved data; pass " + ArgumentName + " DIR to choose a folder.");
        }

        return Join(system, [homeDirectory, .. underHome, folder]);
    }

    /// <summary>Whether <paramref name="path"/> is absolute on <paramref name="system"/>: a drive or a share on Windows, a root elsewhere.</summary>
    private static bool IsFullyQualified(string path, DataSystem system)
    {
        if (system == DataSystem.Windows && !OperatingSystem.IsWindows())
        {
            var drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
            return drive || path.StartsWith(@"\\", StringComparison.Ordinal);
        }

        return Path.IsPathFullyQualified(path);
    }

    private static string Join(DataSystem system, params string[] parts)
    {
        if (system == DataSystem.Windows && !OperatingSystem.IsWindows())
        {
            return string.Join('\\', parts.Select((p, i) => i == 0 ? p.TrimEnd('\\', '/') : p));
        }

        return Path.Combine(parts);
    }

    /// <summary>
    /// Reads <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> from the command line; null when absent.
    /// When given more than once the last one counts. A missing or empty value throws <see cref="ArgumentException"/>.
    /// </summary>
    public static string? FromArgs(IReadOnlyList<string> args)
    {
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == ArgumentName)
            {
                // A following option ("--headless") is not a folder the player meant.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw MissingValue();
                }

                found = args[++i];
            }
            else if (arg.StartsWith(ArgumentName + "=", StringComparison.Ordinal))
            {
                found = arg[(ArgumentName.Length + 1)..];
            }
            else
            {
                continue;
            }

            if (string.IsNullOrWhiteSpace(found))
            {
                throw MissingValue();
            }
        }

        return found;
    }

    private static ArgumentException MissingValue() =>
        new(ArgumentName + " needs a folder: use " + ArgumentName + " DIR or " + ArgumentName + "=DIR.");
}

/// <summary>The systems whose conventions place the data directory.</summary>
public enum DataSystem
{
    Linux,
    Windows,
    MacOS,
}
