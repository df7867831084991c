/*
 * Follows logged events through ApplicationController: into its in-memory Events list, out to the
 * analytics services, and into a file of one JSON object per line when the world has a data
 * directory. Each test that logs events builds its own ServiceWorld, installs or starts the
 * services, and then reads back the recorded calls or file lines. Product analytics calls and user
 * properties share the file with events, so lines are filtered before they are counted or indexed.
 * The controller is reached through static members, which is why a second controller and a second
 * runtime are covered too.
 */
using System.Text.Json;
using Throttle.Engine.Diagnostics;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

public sealed class EventLoggingTests
{
    /// <summary>
    /// The values are picked to expose conversions: 1L &lt;&lt; 40 is 1099511627776, too large for
    /// an int, while 2.5 and 0.125 are exact in binary, so they can be compared without a
    /// tolerance.
    /// </summary>
    private static EventParams AllTypes() => new EventParams()
        .Add("text", "normal")
        .Add("int", 3)
        .Add("long", 1L << 40)
        .Add("count", 7UL)
        .Add("float", 2.5f)
        .Add("double", 0.125)
        .Add("win", true);

    [Fact]
    public void Events_keep_order_and_types_in_memory_and_in_the_file()
    {
        using var world = new ServiceWorld(withDataDirectory: true);
        // Logged before the services start, the event is recorded in Events at once but also
        // counts as pending until analytics is ready.
        ApplicationController.LogEvent("early", new EventParams().Add("level", 1), false);
        Assert.Single(ApplicationController.Events);
        Assert.Equal(1, ApplicationController.PendingEventCount);

        world.StartServices();
        // Two seconds cover the analytics start-up and the draining of the queue, so the pending
        // count is back to 0 by the check below.
        world.StepSeconds(2);
        Assert.True(ApplicationController.Instance!.isAnalyticInited);
        var parameters = AllTypes();
        ApplicationController.LogEvent("typed", parameters, false);
        // Changing the parameters after the call must not reach the logged event: it still has to
        // show int as 3 and no "extra" key, so the log needs its own copy.
        parameters.Add("int", 99).Add("extra", "later");
        ApplicationController.LogEvent("bare");

        Assert.Equal(["early", "typed", "bare"], world.EventNames());
        Assert.Equal(0, ApplicationController.PendingEventCount);
        var typed = ApplicationController.Events[1];
        Assert.Equal(["text", "int", "long", "count", "float", "double", "win"], typed.Parameters!.Select(p => p.Key));
        Assert.Equal(new object?[] { "normal", 3, 1L << 40, 7UL, 2.5f, 0.125, true }, typed.Parameters!.Select(p => p.Value));
        Assert.Null(ApplicationController.Events[2].Parameters);
        Assert.True(typed.RealTime > ApplicationController.Events[0].RealTime);

        // The filter works on the raw text and drops the product analytics lines, leaving one line
        // per logged event in logging order.
        var lines = File.ReadAllLines(world.AnalyticsPath).Where(l => l.Contains("\"event\"", StringComparison.Ordinal) && !l.Contains("product_analytics", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, lines.Length);
        using var early = JsonDocument.Parse(lines[0]);
        Assert.Equal("early", early.RootElement.GetProperty("event").GetString());
        Assert.Equal(1, early.RootElement.GetProperty("params").GetProperty("level").GetInt32());

        using var doc = JsonDocument.Parse(lines[1]);
        var root = doc.RootElement;
        Assert.Equal(["t", "event", "params"], root.EnumerateObject().Select(p => p.Name));
        // The file time is compared to three decimal places only, so it may be rounded to
        // milliseconds.
        Assert.Equal(typed.RealTime, root.GetProperty("t").GetDouble(), 3);
        var p = root.GetProperty("params");
        Assert.Equal(["text", "int", "long", "count", "float", "double", "win"], p.EnumerateObject().Select(x => x.Name));
        Assert.Equal("normal", p.GetProperty("text").GetString());
        Assert.Equal(3, p.GetProperty("int").GetInt32());
        Assert.Equal(1L << 40, p.GetProperty("long").GetInt64());
        Assert.Equal(7UL, p.GetProperty("count").GetUInt64());
        Assert.Equal(2.5, p.GetProperty("float").GetDouble());
        Assert.Equal(0.125, p.GetProperty("double").GetDouble());
        Assert.True(p.GetProperty("win").GetBoolean());

        using var bare = JsonDocument.Parse(lines[2]);
        // An event logged without parameters has no "params" property at all, rather than a null
        // or empty one.
        Assert.False(bare.RootElement.TryGetProperty("params", out _));
    }

    [Fact]
    public void Missing_values_are_reported_and_left_out_and_odd_numbers_still_parse()
    {
        using var world = new ServiceWorld(withDataDirectory: true);
        ApplicationController.Install(world.Runtime);
        // The last argument forces the event out at once, so the calls can be checked without
        // starting the services or stepping a frame.
        ApplicationController.LogEvent("odd", new EventParams()
            .Add("level", 4)
            .Add("name", (string?)null)
            .Add("nan", float.NaN)
            .Add("inf", double.PositiveInfinity), true);

        Assert.Contains(world.Lines, l => l.Level == LogLevel.Error && l.Message == "Event odd error. Null params");
        // The engine log keeps the key whose value is null; product analytics, the analytics
        // service and the file leave it out.
        Assert.Equal(["level", "name", "nan", "inf"], world.CallsTo("engine").Single(c => c.Name == "odd").Parameters!.Select(x => x.Key));
        Assert.Equal(["level", "nan", "inf"], world.CallsTo("product").Single(c => c.Name == "odd").Parameters!.Select(x => x.Key));
        Assert.Equal(["level", "nan", "inf"], world.CallsTo("analytics").Single(c => c.Name == "odd").Parameters!.Select(x => x.Key));
        using var doc = JsonDocument.Parse(File.ReadAllLines(world.AnalyticsPath).Single(l => !l.Contains("product_analytics", StringComparison.Ordinal)));
        var p = doc.RootElement.GetProperty("params");
        // JSON has no number literals for NaN and infinity, so they are written as strings and the
        // line stays parseable.
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
        Assert.Equal("Infinity", p.GetProperty("inf").GetString());
    }

    [Fact]
    public void Adding_a_key_again_replaces_its_value_in_place()
    {
        // The second "a" turns the value from the int 1 into the double 2.5, yet the key keeps its
        // first position.
        var parameters = new EventParams().Add("a", 1).Add("b", "x").Add("a", 2.5);
        Assert.Equal(["a", "b"], parameters.Select(p => p.Key));
        Assert.True(parameters.TryGetValue("a", out var value));
        Assert.Equal(2.5, value);
    }

    [Fact]
    public void Without_a_data_directory_events_stay_in_memory()
    {
        using var world = new ServiceWorld();
        ApplicationController.Install(world.Runtime);
        ApplicationController.LogEvent("game_start", new EventParams().Add("level", 2).Add("mode", "normal"), false);
        Assert.Null(ApplicationController.AnalyticsFile);
        Assert.Equal(["game_start"], world.EventNames());
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var world = new ServiceWorld();
        var first = ApplicationController.Install(world.Runtime);
        var duplicate = world.Runtime.CreateObject("Again").AddComponent<ApplicationController>();
        world.Step();
        Assert.Same(first, ApplicationController.Instance);
        Assert.False(duplicate.Owner.IsAlive);

        // A controller left behind by another runtime does not block a new run.
        using var next = new ServiceWorld();
        ServiceWorld.ResetStatics();
        // The stale controller belongs to the first runtime. Installing into the second one must
        // create a new controller and move Instance to it, instead of returning the existing one.
        var stale = ApplicationController.Install(world.Runtime);
        var fresh = ApplicationController.Install(next.Runtime);
        Assert.NotSame(stale, fresh);
        Assert.Same(fresh, ApplicationController.Instance);
    }

    [Fact]
    public void Product_analytics_calls_and_user_properties_reach_the_analytics_log()
    {
        using var world = new ServiceWorld(withDataDirectory: true);
        ApplicationController.Install(world.Runtime);
        // Set before FirebaseInit has started, the property is dropped rather than queued: the
        // single "user_property" line expected below comes from the second call.
        FirebaseInit.SetUserProperty("user_level", "3");
        Assert.Empty(FirebaseInit.UserProperties);

        world.Runtime.CreateObject("Firebase").AddComponent<FirebaseInit>();
        world.Runtime.CreateObject("DevToDev").AddComponent<DevToDevManager>();
        world.Step(4);
        Assert.True(FirebaseInit.isFirebaseInitialized);
        Assert.True(DevToDevManager.isInitialied);
        FirebaseInit.SetUserProperty("user_level", "3");

        var balance = new Dictionary<string, long> { ["gold"] = 120, ["key"] = 2 };
        var sdk = ProductAnalytics.Sdk;
        sdk.StartProgression("level_3");
        sdk.LevelUp(4, balance);
        // The gold balance is zeroed after LevelUp, so the 120 expected below proves that the
        // recorded call kept a snapshot, not the caller's dictionary.
        balance["gold"] = 0;
        sdk.FinishProgression("level_3", true, 41, new Dictionary<string, int> { ["key"] = 3 }, new Dictionary<string, int> { ["gold"] = 55 });
        sdk.CurrencyAccrual("gold", 55, "game_normal_win", AccrualType.Earned);
        sdk.VirtualCurrencyPayment("cosmetic", "gacha", 1, 3, "key");

        // Calls made during start-up come first in the list; skipping to StartProgression makes
        // index 1 the LevelUp call.
        var calls = ((DesktopProductAnalytics)sdk).Calls.SkipWhile(c => c.Call != "StartProgression").ToList();
        Assert.Equal(["StartProgression", "LevelUp", "FinishProgression", "CurrencyAccrual", "VirtualCurrencyPayment"], calls.Select(c => c.Call));
        Assert.Equal(120L, ((IReadOnlyDictionary<string, long>)calls[1]["balance"]!)["gold"]);
        Assert.Equal("3", FirebaseInit.UserProperties["user_level"]);

        var lines = File.ReadAllLines(world.AnalyticsPath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Single(lines, l => l.TryGetProperty("user_property", out var name) && name.GetString() == "user_level");
        var finish = lines.Single(l => l.TryGetProperty("product_analytics", out var c) && c.GetString() == "FinishProgression");
        var args = finish.GetProperty("args");
        Assert.Equal(["name", "success", "duration", "spent", "earned"], args.EnumerateObject().Select(a => a.Name));
        Assert.Equal(55, args.GetProperty("earned").GetProperty("gold").GetInt32());
        var accrual = lines.Single(l => l.TryGetProperty("product_analytics", out var c) && c.GetString() == "CurrencyAccrual");
        // The enum value is written by name, not by number.
        Assert.Equal("Earned", accrual.GetProperty("args").GetProperty("accrualType").GetString());
    }
}
