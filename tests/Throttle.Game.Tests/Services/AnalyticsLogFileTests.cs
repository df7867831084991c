/*
 * Writes three lines to the analytics log on a simulated disk with 40 free bytes: the first fits,
 * the second fails and closes the log, and the third goes nowhere. The log reports its trouble
 * once and never throws at its caller.
 */
using System.Text.Json;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Tests.Storage;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

public sealed class AnalyticsLogFileTests
{
    [Fact]
    public void A_log_on_a_full_disk_is_closed_with_one_error_and_later_lines_are_dropped_quietly()
    {
        using var world = new ServiceWorld(withDataDirectory: true);
        var disk = new FullDisk(freeBytes: 40);
        var file = new AnalyticsLogFile(world.DataDirectory!, () => 1.5, world.Log, disk.Append);

        file.WriteLine(json => json.WriteString("event", "fits"));
        file.WriteLine(json => json.WriteString("event", "a line longer than the room that is left"));
        // A log that kept trying would report a second error here or in Dispose, and the
        // Assert.Single below would fail.
        file.WriteLine(json => json.WriteString("event", "after"));
        file.Dispose();

        Assert.False(file.IsOpen);
        var error = Assert.Single(world.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Could not write the analytics log " + world.AnalyticsPath + " (No space left on device", error.Message, StringComparison.Ordinal);
        using var first = JsonDocument.Parse(File.ReadAllLines(world.AnalyticsPath)[0]);
        Assert.Equal("fits", first.RootElement.GetProperty("event").GetString());
    }
}
