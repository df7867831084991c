/*
 * Checks the paths an entry can take through a Logger: the Written event, captures, standard error
 * and the log file. Most tests silence standard error, log a few entries and compare what arrived
 * at the other outputs. File tests also cover failures to open or write, after which entries must
 * still reach the captures. Parse and ReadShared turn the file back into levels and messages.
 */
using System.Text.RegularExpressions;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Tests.Storage;

namespace Throttle.Engine.Tests.Diagnostics;

public sealed class LoggerTests
{
    /// <summary>
    /// Group 1 is the level and group 2 the message; the time stamp is matched by shape only, with
    /// milliseconds and a closing Z.
    /// </summary>
    private static readonly Regex FileLine = new(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z (INFO|WARNING|ERROR) (.*)$");

    [Fact]
    public void Capture_and_Written_see_every_entry_until_the_capture_ends()
    {
        var log = new Logger { WriteToStandardError = false };
        var seen = new List<LogEntry>();
        log.Written += seen.Add;

        var capture = log.Capture(out var entries);
        log.Info("one");
        log.Warning("two");
        log.Error("three");
        log.Write(LogLevel.Warning, "four");
        // Ends the capture before the last entry, so "after" reaches the event but not the
        // captured list.
        capture.Dispose();
        log.Info("after");

        LogEntry[] expected =
        [
            new(LogLevel.Info, "one"),
            new(LogLevel.Warning, "two"),
            new(LogLevel.Error, "three"),
            new(LogLevel.Warning, "four"),
        ];
        Assert.Equal(expected, entries);
        Assert.Equal([.. expected, new(LogLevel.Info, "after")], seen);
    }

    [Fact]
    public void File_gets_stamped_lines_appended_and_readable_while_open()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("logs/game.log");
        Directory.CreateDirectory(dir.Combine("logs"));
        // Earlier contents show that opening appends; a truncating open would lose this line.
        File.WriteAllText(path, "earlier run\n");

        // Declared after the directory, so it is disposed first and the file is closed before its
        // folder is removed.
        using var log = new Logger { WriteToStandardError = false };
        Assert.True(log.OpenFile(path));
        log.Info("started");
        log.Warning("wärning ✓");
        log.Error("Save failed", new IOException("disk full"));

        // Still open: what a reader sees now is what a crash would leave behind.
        var lines = ReadShared(path);
        Assert.Equal("earlier run", lines[0]);
        Assert.Equal(("INFO", "started"), Parse(lines[1]));
        Assert.Equal(("WARNING", "wärning ✓"), Parse(lines[2]));
        // The stamped line carries a one-line summary of the exception; its full text follows on
        // lines without a stamp, which is why Parse is not used on them.
        Assert.Equal(("ERROR", "Save failed: IOException: disk full"), Parse(lines[3]));
        Assert.Contains(lines[4..], line => line.Contains("System.IO.IOException: disk full", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_once_and_logging_goes_on()
    {
        using var dir = new TempDirectory();
        var notAFolder = dir.Combine("plain-file");
        File.WriteAllText(notAFolder, "x");
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture(out var entries);

        Assert.False(log.OpenFile(Path.Combine(notAFolder, "game.log")));
        log.Info("a");
        log.Info("b");

        Assert.Null(log.FilePath);
        // Three entries are the one warning plus "a" and "b": later lines do not try the file
        // again or repeat the warning.
        Assert.Equal(3, entries.Count);
        Assert.Equal(LogLevel.Warning, entries[0].Level);
        Assert.Contains(Path.Combine(notAFolder, "game.log"), entries[0].Message, StringComparison.Ordinal);
        Assert.Equal(["a", "b"], [entries[1].Message, entries[2].Message]);
    }

    [Fact]
    public void A_file_on_a_full_disk_is_closed_with_one_error_and_logging_goes_on()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("game.log");
        // A stamp of 24 characters, "INFO", "fits", two spaces and a line break come to about 35
        // bytes, so the first line fits in 40 and the second cannot.
        var disk = new FullDisk(freeBytes: 40);
        var log = new Logger { WriteToStandardError = false };
        using var capture = log.Capture(out var entries);
        Assert.True(log.OpenFile(path, disk.Append));

        log.Info("fits");
        log.Info("a line too long for the room that is left");
        log.Error("later", new IOException("disk full"));

        Assert.Null(log.FilePath);
        // The second message is captured although it never fits on the disk, and it comes before
        // the error that its writing causes.
        Assert.Equal(["fits", "a line too long for the room that is left"], entries.Take(2).Select(e => e.Message));
        Assert.Equal(LogLevel.Error, entries[2].Level);
        // Only the start of the message is compared, leaving the rest of the system's wording
        // open.
        Assert.StartsWith("Could not write to the log file " + path + " (No space left on device", entries[2].Message, StringComparison.Ordinal);
        Assert.Equal("later: IOException: disk full", entries[3].Message);
        // The third call adds its own entry and no second disk error, because the file is already
        // closed.
        Assert.Equal(4, entries.Count);
        Assert.Equal(("INFO", "fits"), Parse(ReadShared(path)[0]));
    }

    [Fact]
    public void Standard_error_gets_level_and_message_and_can_be_turned_off()
    {
        var standardError = new StringWriter();
        // The writer stands in for the real standard error, and since nothing is switched on here,
        // "shown" arriving proves that this output is on by default.
        var log = new Logger(standardError);

        log.Warning("shown");
        log.WriteToStandardError = false;
        log.Error("hidden");

        Assert.Equal("WARNING shown" + Environment.NewLine, standardError.ToString());
    }

    [Fact]
    public void WarnOnce_logs_a_key_once_per_logger()
    {
        var first = new Logger { WriteToStandardError = false };
        var second = new Logger { WriteToStandardError = false };
        using var firstCapture = first.Capture(out var firstEntries);
        using var secondCapture = second.Capture(out var secondEntries);

        Assert.True(first.WarnOnce("missing-clip:horn", "No clip horn"));
        // The key decides, not the text: a different message under a known key is still dropped,
        // and the return value tells whether it was logged.
        Assert.False(first.WarnOnce("missing-clip:horn", "No clip horn again"));
        Assert.True(first.WarnOnce("missing-clip:engine", "No clip engine"));
        Assert.True(second.WarnOnce("missing-clip:horn", "No clip horn"));

        Assert.Equal([new(LogLevel.Warning, "No clip horn"), new(LogLevel.Warning, "No clip engine")], firstEntries);
        Assert.Equal([new LogEntry(LogLevel.Warning, "No clip horn")], secondEntries);
    }

    [Fact]
    public void Lines_logged_from_many_threads_stay_whole()
    {
        const int threads = 8;
        const int perThread = 500;
        using var dir = new TempDirectory();
        using var log = new Logger { WriteToStandardError = false };
        log.OpenFile(dir.Combine("game.log"));
        var capture = log.Capture(out var entries);

        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            // The loop variable is shared by the closures, so without this copy a thread could log
            // under a later number.
            var id = t;
            workers[t] = new Thread(() =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    // The tail varies from 0 to 96 characters, so lines of different lengths
                    // compete, and a torn or mixed one would break the pattern or the counts.
                    log.Info("thread " + id + " line " + i + " " + new string('x', i % 97));
                }
            });
            workers[t].Start();
        }

        foreach (var worker in workers)
        {
            // All writers must finish before the capture and the file are closed, or their last
            // lines would be missing.
            worker.Join();
        }

        capture.Dispose();
        log.CloseFile();

        var lines = File.ReadAllLines(dir.Combine("game.log"));
        Assert.Equal(threads * perThread, entries.Count);
        Assert.Equal(threads * perThread, lines.Length);
        var messages = new HashSet<string>();
        foreach (var line in lines)
        {
            var (level, message) = Parse(line);
            Assert.Equal("INFO", level);
            // With 4000 lines and no duplicates, a message written twice cannot hide one that was
            // lost.
            Assert.True(messages.Add(message), "duplicate line " + message);
        }

        for (var t = 0; t < threads; t++)
        {
            // The last line number is 499, and 499 % 97 is 14, so each thread's final message must
            // end in 14 x's.
            Assert.Contains("thread " + t + " line " + (perThread - 1) + " " + new string('x', (perThread - 1) % 97), messages);
        }
    }

    [Fact]
    public void Null_discards_everything()
    {
        var seen = 0;
        Logger.Null.Written += _ => seen++;
        // The null logger is one shared instance, so it ignores this setting; otherwise one caller
        // could turn on output for others.
        Logger.Null.WriteToStandardError = true;
        using var capture = Logger.Null.Capture(out var entries);

        Logger.Null.Error("lost");
        Assert.False(Logger.Null.WarnOnce("k", "lost"));
        Assert.False(Logger.Null.OpenFile(Path.Combine(Path.GetTempPath(), "never-created-" + Guid.NewGuid().ToString("N"), "x.log")));

        Assert.Empty(entries);
        Assert.Equal(0, seen);
        Assert.False(Logger.Null.WriteToStandardError);
    }

    private static (string Level, string Message) Parse(string line)
    {
        var match = FileLine.Match(line);
        // Checked before the groups are read, since a failed match would yield empty strings and a
        // misleading comparison.
        Assert.True(match.Success, "not a log line: " + line);
        return (match.Groups[1].Value, match.Groups[2].Value);
    }

    private static string[] ReadShared(string path)
    {
        // The logger may still hold the file open for writing, so the reader has to allow that; on
        // Windows a narrower share mode would be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
