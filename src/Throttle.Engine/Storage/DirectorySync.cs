using System.Runtime.InteropServices;

namespace Throttle.Engine.Storage;

/// <summary>
/// Forces a folder's entries to disk, so that a file just renamed into it is still there after a power loss.
/// .NET opens no folder as a file, hence the calls into the C library.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0;

    /// <summary>
    /// Best effort: the rename has already happened when this runs, so a file system that cannot flush a
    /// folder (or a platform without the C library's calls) leaves the new file in place, only less durable.
    /// Windows journals the rename itself and opens no folder this way.
    /// </summary>
    public static void Flush(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var descriptor = open(directory, ReadOnly);
            if (descriptor < 0)
            {
                return;
            }

            fsync(descriptor);
            close(descriptor);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the file is renamed, just not forced to disk.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int descriptor);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int descriptor);
}
