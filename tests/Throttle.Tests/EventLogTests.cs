/*
 * Checks the event log directly, without starting the program: the text it writes, its
 * registration with EventTap and its behaviour when the file fails. Opening an EventLog sets the
 * static EventTap.Listener, and closing it or a failed write clears it again. The tests write
 * through the log and then look at the file, the listener or the captured log entries.
 * FailingStream plays the part of a full disk.
 */
using System.Text.Json;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Time;
using Throttle.Game.Services;
using Throttle.Headless;

namespace Throttle.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That is needed because EventTap.Listener
/// is static, and a second open log would upset the checks on it.
/// </summary>
[Collection(nameof(EventTap))]
public sealed class EventLogTests
{
    [Fact]
    public void Each_call_is_one_line_with_every_value_in_its_own_type()
    {
        var path = Path.Combine(Path.GetTempPath(), "throttle-events-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            Assert.True(EventLog.TryOpenFile(path, out var file, out var error), error);
            // The inner using closes the log before the file is read back.
            using (var log = new EventLog(file, new GameClock(), Logger.Null))
            {
                // The values sit at the edges of their types: 18446744073709551615 is the largest
                // ulong and would lose digits as a double, and 2f must come out as 2.0, not as 2.
                log.Write(EventTap.Analytics, "game_end", [
                    new("win", true), new("level", 3), new("count", 18446744073709551615UL), new("whole", 2f),
                    new("time", 2.5), new("mode_game", "normal"),
                ]);
                log.Write(EventTap.Product, "FinishProgression", [new("earned", new Dictionary<string, int> { ["gold"] = 124 })]);
                log.Write(EventTap.Analytics, "bare", null);
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            // The clock is never advanced, so t and frame stay at 0 and the whole line can be
            // compared as text.
            Assert.Equal(
                """{"t":0.0,"frame":0,"to":"analytics","name":"game_end","params":[["win",true],["level",3],["count",18446744073709551615],["whole",2.0],["time",2.5],["mode_game","normal"]]}""",
                lines[0]);
            using var second = JsonDocument.Parse(lines[1]);
            // A parameter is a pair of name and value, so [0][1] is the value of the first one,
            // here a nested object.
            Assert.Equal(124, second.RootElement.GetProperty("params")[0][1].GetProperty("gold").GetInt32());
            Assert.Equal("""{"t":0.0,"frame":0,"to":"analytics","name":"bare","params":[]}""", lines[2]);
        }
        finally
        {
            // Runs after a failed assertion too; File.Delete accepts a file that does not exist.
            File.Delete(path);
        }
    }

    [Fact]
    public void The_log_listens_to_the_sink_only_while_it_is_open()
    {
        using (var log = new EventLog(new StringWriter(), new GameClock(), Logger.Null))
        {
            Assert.NotNull(EventTap.Listener);
        }

        Assert.Null(EventTap.Listener);
    }

    /// <summary>A full disk: every write to the file fails, and so does the flush when the log is closed.</summary>
    [Fact]
    public void A_write_that_fails_closes_the_log_with_one_error_and_later_calls_and_the_close_go_quietly()
    {
        using var logger = new Logger { WriteToStandardError = false };
        using var captured = logger.Capture(out var entries);
        var full = new FailingStream();
        var log = new EventLog(new StreamWriter(full), new GameClock(), logger);

        log.Write(EventTap.Analytics, "game_start", [new("level", 1)]);
        // StreamWriter buffers, so the stream sees a write this early only if the log flushes
        // after the line.
        Assert.True(full.Writes > 0, "the line must reach the file at once");
        Assert.False(log.IsOpen);
        Assert.Null(EventTap.Listener);
        log.Write(EventTap.Analytics, "game_end", null);
        log.Dispose();

        // One entry for the failed write, the later call and the close together.
        var error = Assert.Single(entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("event log", error.Message);
        // The line that failed is not counted, nor is the one written after the log had closed.
        Assert.Equal(0, log.Count);
        Assert.True(full.Closed);
    }

    /// <summary>
    /// Overrides both the array and the span form of Write, since MemoryStream would otherwise
    /// accept the bytes from whichever form the writer uses.
    /// </summary>
    private sealed class FailingStream : MemoryStream
    {
        public int Writes { get; private set; }

        public bool Closed { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            throw new IOException("No space left on device");
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Writes++;
            throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }
}
