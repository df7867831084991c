using System.Diagnostics.CodeAnalysis;

namespace Throttle;

/// <summary>A file the run will write that the command line names (the event log, the QA report), checked before the run starts.</summary>
internal static class OutputFile
{
    /// <summary>
    /// Makes the folder of <paramref name="path"/> when missing. False, with why in <paramref name="error"/>,
    /// when the path is no file name, names a folder, or its folder cannot be made.
    /// </summary>
    public static bool TryPrepare(string path, [NotNullWhen(true)] out string? fullPath, [NotNullWhen(false)] out string? error)
    {
        fullPath = null;
        error = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (ArgumentException e)
        {
            error = $"not a file name ({e.Message}).";
            return false;
        }

        if (Directory.Exists(full))
        {
            error = "that is a folder; give the name of a file in it.";
            return false;
        }

        var directory = Path.GetDirectoryName(full);
        try
        {
            if (directory != null)
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"its folder {directory} cannot be made ({e.Message}).";
            return false;
        }

        fullPath = full;
        return true;
    }
}
