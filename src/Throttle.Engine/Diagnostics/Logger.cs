using System.Globalization;
using System.Text;

namespace Throttle.Engine.Diagnostics;

/// <summary>
/// Writes log lines to standard error, an optional log file and any captures or <see cref="Written"/>
/// handlers. Safe to call from any thread. Every instance stands alone, so parallel tests each own one.
/// </summary>
public sealed class Logger : IDisposable
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly bool discards;
    // Null means "whatever Console.Error is at the time of writing", so a host that redirects it is honoured.
    private readonly TextWriter? standardError;
    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);
    private readonly List<List<LogEntry>> captures = [];
    private bool writeToStandardError = true;
    private StreamWriter? file;
    private string? filePath;

    public Logger()
        : this(standardError: null, discards: false)
    {
    }

    /// <summary>For tests: a logger whose standard-error sink is <paramref name="standardError"/>.</summary>
    internal Logger(TextWriter standardError)
        : this(standardError, discards: false)
    {
    }

    private Logger(TextWriter? standardError, bool discards)
    {
        this.standardError = standardError;
        this.discards = discards;
        writeToStandardError = !discards;
    }

    /// <summary>A logger that discards everything; its settings, captures and handlers do nothing.</summary>
    public static Logger Null { get; } = new(standardError: null, discards: true);

    /// <summary>Raised after each entry has gone to the sinks, on the thread that logged it, outside the logger's lock.</summary>
    public event Action<LogEntry>? Written;

    public bool WriteToStandardError
    {
        get
        {
            lock (gate)
            {
                return writeToStandardError;
            }
        }

        set
        {
            if (discards)
            {
                return;
            }

            lock (gate)
            {
                writeToStandardError = value;
            }
        }
    }

    /// <summary>Full path of the open log file, or null when none is open.</summary>
    public string? FilePath
    {
        get
        {
            lock (gate)
            {
                return filePath;
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs <paramref name="message"/> with the exception's type and text; sinks also get the stack trace.</summary>
    public void Error(string message, Exception exception)
    {
        if (discards)
        {
            return;
        }

        var text = message + ": " + exception.GetType().Name + ": " + exception.Message;
        Emit(new LogEntry(LogLevel.Error, text) { Exception = exception });
    }

    public void Write(LogLevel level, string message)
    {
        if (discards)
        {
            return;
        }

        Emit(new LogEntry(level, message));
    }

    /// <summary>
    /// Logs <paramref name="message"/> as a warning the first time <paramref name="key"/> is used on this
    /// logger and ignores later calls with the same key. Returns whether the warning was logged.
    /// </summary>
    public bool WarnOnce(string key, string message)
    {
        if (discards)
        {
            return false;
        }

        lock (gate)
        {
            if (!warnedKeys.Add(key))
            {
                return false;
            }
        }

        Warning(message);
        return true;
    }

    /// <summary>
    /// Appends every later entry to <paramref name="path"/> as "yyyy-MM-ddTHH:mm:ss.fffZ LEVEL message",
    /// flushed after each entry. Replaces a file opened before. A file that cannot be opened is reported
    /// once as a warning (on standard error when that sink is on, and to captures) and logging goes on
    /// without it; this method never throws. A file that later cannot be written (a full disk) is closed
    /// and reported once as an error. Returns whether the file is open.
    /// </summary>
    public bool OpenFile(string path) => OpenFile(path, openFile: null);

    /// <summary>As <see cref="OpenFile(string)"/>, with <paramref name="openFile"/> opening the file (tests: a disk that fills up).</summary>
    internal bool OpenFile(string path, Func<string, Stream>? openFile)
    {
        if (discards)
        {
            return false;
        }

        StreamWriter writer;
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // ReadWrite sharing lets a reader follow the file while the game runs.
            var stream = openFile != null ? openFile(fullPath) : new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, Utf8NoBom);
        }
        catch (Exception exception)
        {
            Warning("Could not open the log file " + path + " (" + exception.Message + "); logging goes on without it");
            return false;
        }

        StreamWriter? previous;
        lock (gate)
        {
            previous = file;
            file = writer;
            filePath = fullPath;
        }

        previous?.Dispose();
        return true;
    }

    public void CloseFile()
    {
        StreamWriter? previous;
        lock (gate)
        {
            previous = file;
            file = null;
            filePath = null;
        }

        previous?.Dispose();
    }

    /// <summary>
    /// Collects every later entry into <paramref name="entries"/> until the returned handle is disposed.
    /// Read the list once the threads that log have finished.
    /// </summary>
    public IDisposable Capture(out IReadOnlyList<LogEntry> entries)
    {
        var list = new List<LogEntry>();
        entries = list;
        if (!discards)
        {
            lock (gate)
            {
                captures.Add(list);
            }
        }

        return new LogCapture(this, list);
    }

    public void Dispose() => CloseFile();

    internal void StopCapture(List<LogEntry> entries)
    {
        lock (gate)
        {
            captures.Remove(entries);
        }
    }

    private void Emit(LogEntry entry)
    {
        string? fileFailure = null;
        Action<LogEntry>? handlers;
        lock (gate)
        {
            if (writeToStandardError)
            {
                WriteStandardError(entry);
            }

            if (file != null)
            {
                fileFailure = WriteFile(file, entry);
            }

            for (var i = 0; i < captures.Count; i++)
            {
                captures[i].Add(entry);
            }

            handlers = Written;
        }

        handlers?.Invoke(entry);

        if (fileFailure != null)
        {
            // The file is closed by now, so this line cannot fail the same way again.
            Error(fileFailure);
        }
    }

    private void WriteStandardError(LogEntry entry)
    {
        try
        {
            var writer = standardError ?? Console.Error;
            writer.Write(LevelName(entry.Level));
            writer.Write(' ');
            writer.WriteLine(entry.Message);
            if (entry.Exception != null)
            {
                WriteIndented(writer, entry.Exception.ToString());
            }

            writer.Flush();
        }
        catch (IOException)
        {
            // A closed or broken standard error must not take the game down; the other sinks still work.
        }
    }

    /// <summary>Returns an error text when the file failed and has been closed, else null.</summary>
    private string? WriteFile(StreamWriter writer, LogEntry entry)
    {
        try
        {
            writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.Write(' ');
            writer.Write(LevelName(entry.Level));
            writer.Write(' ');
            writer.WriteLine(entry.Message);
            if (entry.Exception != null)
            {
                WriteIndented(writer, entry.Exception.ToString());
            }

            writer.Flush();
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var failedPath = filePath;
            file = null;
            filePath = null;
            try
            {
                writer.Dispose();
            }
            catch (Exception disposeFailure) when (disposeFailure is IOException or UnauthorizedAccessException)
            {
                // Disposing flushes again, which fails for the same reason; the file is given up either way.
            }

            return "Could not write to the log file " + failedPath + " (" + exception.Message + "); logging goes on without it";
        }
    }

    private static void WriteIndented(TextWriter writer, string text)
    {
        foreach (var line in text.Split('\n'))
        {
            writer.Write("    ");
            writer.WriteLine(line.TrimEnd('\r'));
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "LEVEL" + ((int)level).ToString(CultureInfo.InvariantCulture),
    };
}
