using System.Text.Json;
using Throttle.Engine.Time;
using Throttle.Game.Services;
using Throttle.Headless;

namespace Throttle.Tests;

[Collection(nameof(EventTap))]
public sealed class EventLogTests
{
    [Fact]
    public void Each_call_is_one_line_with_every_value_in_its_own_type()
    {
        var path = Path.Combine(Path.GetTempPath(), "throttle-events-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            using (var log = new EventLog(path, new GameClock()))
            {
                log.Write(EventTap.Analytics, "game_end", [
                    new("win", true), new("level", 3), new("count", 18446744073709551615UL), new("whole", 2f),
                    new("time", 2.5), new("mode_game", "normal"),
                ]);
                log.Write(EventTap.Product, "FinishProgression", [new("earned", new Dictionary<string, int> { ["gold"] = 124 })]);
                log.Write(EventTap.Analytics, "bare", null);
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            Assert.Equal(
                """{"t":0.0,"frame":0,"to":"analytics","name":"game_end","params":[["win",true],["level",3],["count",18446744073709551615],["whole",2.0],["time",2.5],["mode_game","normal"]]}""",
                lines[0]);
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal(124, second.RootElement.GetProperty("params")[0][1].GetProperty("gold").GetInt32());
            Assert.Equal("""{"t":0.0,"frame":0,"to":"analytics","name":"bare","params":[]}""", lines[2]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_log_listens_to_the_sink_only_while_it_is_open()
    {
        var path = Path.Combine(Path.GetTempPath(), "throttle-events-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            using (var log = new EventLog(path, new GameClock()))
            {
                Assert.NotNull(EventTap.Listener);
            }

            Assert.Null(EventTap.Listener);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
