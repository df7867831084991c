using System.Buffers;
using System.Globalization;
using System.Text;

namespace Throttle.Engine.Storage;

/// <summary>Writes files so that a crash at any moment leaves either the old or the new content, and sets bad files aside.</summary>
public static class AtomicFile
{
    private const string TempMarker = ".tmp-";
    private const string CorruptMarker = ".corrupt-";
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdef");

    /// <summary>Replaces <paramref name="path"/> with <paramref name="contents"/> in UTF-8 (no byte-order mark).</summary>
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, Utf8NoBom.GetBytes(contents));

    /// <summary>
    /// Writes to a uniquely named temporary file beside <paramref name="path"/>, forces it to disk, renames it
    /// over <paramref name="path"/> and forces the folder to disk, so that after a power loss the name points
    /// to the new content. The rename is atomic on one file system, which is why the temporary file lives in
    /// the same folder. On failure the temporary file is removed and the error rethrown.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents) => WriteAllBytes(path, contents, createFile: null);

    /// <summary>As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>, with <paramref name="createFile"/>, when given, opening the temporary file.</summary>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> contents, Func<string, Stream>? createFile)
    {
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath)!;
        var tempPath = Path.Combine(directory, TemporaryPrefix(fullPath) + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = createFile != null ? createFile(tempPath) : CreateTemporary(tempPath))
            {
                stream.Write(contents);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }

        DirectorySync.Flush(directory);
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left behind when the process was
    /// killed between creating and renaming them; returns how many went. Call it before this process writes
    /// <paramref name="path"/>: a write in progress has such a file too. A file that cannot be removed stays.
    /// </summary>
    public static int RemoveLeftOverTemporaryFiles(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath)!;
        var prefix = TemporaryPrefix(fullPath);
        string[] found;
        try
        {
            found = Directory.GetFiles(directory, prefix + "*");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        var removed = 0;
        foreach (var file in found)
        {
            // Only names this class makes go: the prefix and 32 hex digits.
            var suffix = Path.GetFileName(file.AsSpan())[prefix.Length..];
            if (suffix.Length == 32 && !suffix.ContainsAnyExcept(HexDigits) && TryDelete(file))
            {
                removed++;
            }
        }

        return removed;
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

    private static string TemporaryPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + TempMarker;

    private static FileStream CreateTemporary(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The original error matters more; a stray temporary file is harmless and hidden.
            return false;
        }
    }
}
