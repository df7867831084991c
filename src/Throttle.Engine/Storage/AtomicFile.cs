using System.Globalization;
using System.Text;

namespace Throttle.Engine.Storage;

/// <summary>Writes files so that a crash at any moment leaves either the old or the new content, and sets bad files aside.</summary>
public static class AtomicFile
{
    private const string TempMarker = ".tmp-";
    private const string CorruptMarker = ".corrupt-";
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="contents"/> in UTF-8 (no byte-order mark).</summary>
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, Utf8NoBom.GetBytes(contents));

    /// <summary>
    /// Writes to a uniquely named temporary file beside <paramref name="path"/>, forces it to disk, then
    /// renames it over <paramref name="path"/>. The rename is atomic on one file system, which is why the
    /// temporary file lives in the same folder. On failure the temporary file is removed and the error rethrown.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath)!;
        var tempPath = Path.Combine(directory, "." + Path.GetFileName(fullPath) + TempMarker + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    /// <summary>
    /// Renames <paramref name="path"/> to <c>&lt;name&gt;.corrupt-&lt;UTC yyyyMMddTHHmmssfff&gt;</c> in the same
    /// folder, adding <c>-1</c>, <c>-2</c>, ... when that name is taken, and returns the new path. Never deletes
    /// and never overwrites an earlier copy. <paramref name="reason"/> goes into the error if the rename fails.
    /// </summary>
    public static string MoveAside(string path, string reason) => MoveAside(path, reason, DateTime.UtcNow);

    internal static string MoveAside(string path, string reason, DateTime utcNow)
    {
        var fullPath = Path.GetFullPath(path);
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        var basePath = fullPath + CorruptMarker + stamp;
        for (var attempt = 0; attempt < 10_000; attempt++)
        {
            var candidate = attempt == 0 ? basePath : basePath + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            try
            {
                File.Move(fullPath, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) && File.Exists(fullPath))
            {
                // Someone took this name between the check and the move; try the next one.
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new IOException("Could not move " + fullPath + " aside (" + reason + "): " + exception.Message, exception);
            }
        }

        throw new IOException("Could not move " + fullPath + " aside (" + reason + "): every name " + basePath + "[-n] is taken.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The original error matters more; a stray temporary file is harmless and hidden.
        }
    }
}
