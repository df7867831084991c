using System.Globalization;

namespace Throttle.Engine.Storage;

/// <summary>Finds the folder that holds the player's saved files and the command-line override for it.</summary>
public static class DataDirectory
{
    public const string ArgumentName = "--data-dir";
    private const string FolderName = "throttle";
    private const string WriteCheckName = ".write-check-";

    /// <summary>
    /// The override if given (made absolute against the working directory), else
    /// <c>$XDG_DATA_HOME/throttle</c> when that variable holds an absolute path (a relative one is
    /// ignored, as the XDG rules require), else <c>~/.local/share/throttle</c>. The folder is created and
    /// must take a new file; when it cannot be used an <see cref="InvalidOperationException"/> says which
    /// folder and why (an empty override throws <see cref="ArgumentException"/>).
    /// </summary>
    public static string Resolve(string? overridePath) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overridePath, Func<string, string?> getEnvironmentVariable, string? homeDirectory)
    {
        var directory = Choose(overridePath, getEnvironmentVariable, homeDirectory);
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

    internal static string Choose(string? overridePath, Func<string, string?> getEnvironmentVariable, string? homeDirectory)
    {
        if (overridePath != null)
        {
            if (string.IsNullOrWhiteSpace(overridePath))
            {
                throw new ArgumentException("The data directory given is empty.", nameof(overridePath));
            }

            return Path.GetFullPath(overridePath);
        }

        var dataHome = getEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathFullyQualified(dataHome))
        {
            return Path.Combine(dataHome, FolderName);
        }

        if (string.IsNullOrEmpty(homeDirectory))
        {
            throw new InvalidOperationException(
                "Cannot find the home directory for the saved data; pass " + ArgumentName + " DIR to choose a folder.");
        }

        return Path.Combine(homeDirectory, ".local", "share", FolderName);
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
