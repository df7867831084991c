/*
 * Checks the order, timing and form in which ApplicationController passes events on, and which
 * attribution tokens they trigger. Tests start a ServiceWorld and step its game time. ServiceWorld
 * records each outgoing call with its receiver, name, time and parameters, and the assertions read
 * that record. Where calls are checked by position, the record is cleared after start-up, so that
 * it begins with the event under test.
 */
using System.Globalization;
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

/// <summary>The event sink on the running services: the queue and its drain, the typed fan-out and the attribution routing.</summary>
public sealed class EventSinkTests
{
    /// <summary>
    /// Length of one step at 60 frames per second, used as the tolerance because events can only go
    /// out on a frame.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Early_events_wait_for_the_analytics_service_and_go_out_half_a_second_apart_while_a_forced_one_goes_at_once()
    {
        using var world = new ServiceWorld(switches: new ServiceSwitches { analyticsReadySeconds = 0.5 });
        ApplicationController.LogEvent("before_start");
        world.StartServices();
        world.StepSeconds(0.25);
        ApplicationController.LogEvent("forced", null, true);
        world.StepSeconds(0.5);
        var ready = world.Calls.Single(c => c.Name == "dependencies_checked").GameTime;
        ApplicationController.LogEvent("in_first_second");
        // Analytics is ready at about 0.5 s and the queue starts draining one second later:
        // before_start leaves at about 1.5 s and in_first_second at about 2.0 s. This step ends at
        // 2.25 s with the flag still false; it has to turn true by 2.75 s.
        world.StepSeconds(1.5);
        Assert.False(ApplicationController.Instance!.isAnalyticInited);
        world.StepSeconds(0.5);
        Assert.True(ApplicationController.Instance.isAnalyticInited);
        ApplicationController.LogEvent("live");

        var sent = world.CallsTo("analytics").Where(c => c.Name is "before_start" or "forced" or "in_first_second" or "live").ToList();
        Assert.Equal(["forced", "before_start", "in_first_second", "live"], sent.Select(c => c.Name));
        Assert.InRange(sent[0].GameTime, 0.25, 0.25 + 2 * Frame);
        Assert.InRange(sent[1].GameTime - ready, 1.0, 1.0 + 2 * Frame);
        Assert.InRange(sent[2].GameTime - sent[1].GameTime, 0.5 - Frame, 0.5 + Frame);
        // Events keeps the order of logging, so before_start comes first here although the forced
        // event was sent ahead of it.
        Assert.Equal(["before_start", "forced", "in_first_second", "live"], ApplicationController.Events.Select(e => e.Name));
    }

    [Fact]
    public void Each_service_gets_the_event_in_its_own_form_and_order_whatever_the_device_number_format()
    {
        // The invariant culture is read-only, so a clone gets the comma. Any formatting by the
        // current culture would then give "2,5" instead of "2.5".
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var world = new ServiceWorld();
            world.StartServices();
            world.StepSeconds(2);
            world.Calls.Clear();
            ApplicationController.LogEvent("typed", new EventParams().Add("int", 3).Add("float", 2.5f).Add("win", true).Add("text", "normal")
                .Add("count", 7UL).Add("double", 0.25), false);
            ApplicationController.LogEvent("bare");

            // The first three calls belong to "typed" and the last three to "bare": product
            // analytics comes before the analytics service for an event with parameters, and after
            // it for one without.
            Assert.Equal(["engine", "product", "analytics", "engine", "analytics", "product"], world.Calls.Select(c => c.To));
            Assert.Equal(new object?[] { 3, 2.5f, true, "normal", 7UL, 0.25 }, world.Calls[0].Parameters!.Select(p => p.Value));
            // Product analytics gets widened numbers: int and ulong become long, float becomes
            // double. The engine log above keeps the original types, and the analytics service
            // below gets text.
            Assert.Equal(new object?[] { 3L, 2.5, true, "normal", 7L, 0.25 }, world.Calls[1].Parameters!.Select(p => p.Value));
            Assert.Equal(new object?[] { "3", "2.5", "True", "normal", "7", "0.25" }, world.Calls[2].Parameters!.Select(p => p.Value));
            Assert.All(world.Calls.Skip(3), c => Assert.Null(c.Parameters));
        }
        finally
        {
            // The culture stays with the thread, so it is restored even when an assertion fails,
            // or later tests would run with the comma.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Each row holds a rule table, the event's parameters and the tokens expected in table order.
    /// Event names and text values are case-sensitive. Numbers compare by value, so "10.0" and "
    /// 1e1 " both equal 10. The pair 16777216 and 16777217 must differ, which a comparison in float
    /// would miss, as both round to 16777216. A condition fails when its parameter is absent, and
    /// the rows for level 11 with "&gt;=" and level 10 without a method do not track.
    /// </summary>
    public static TheoryData<string, EventParams?, string[]> Routes => new()
    {
        // No conditions: every occurrence; a rule without a token never tracks.
        { """[{"eventName":"game_start","adjustEventToken":"tok1"},{"eventName":"game_start","adjustEventToken":""}]""", null, ["tok1"] },
        { """[{"eventName":"Game_start","adjustEventToken":"tok1"}]""", null, [] },
        { Rule(">", "10"), new EventParams().Add("level", 11), ["tok"] },
        { Rule(">", "10"), new EventParams().Add("level", 10), [] },
        { Rule("<", "10"), new EventParams().Add("level", 9.5f), ["tok"] },
        { Rule("=", "10.0"), new EventParams().Add("level", 10), ["tok"] },
        { Rule("=", " 1e1 "), new EventParams().Add("level", 10), ["tok"] },
        { Rule("=", "normal"), new EventParams().Add("level", "normal"), ["tok"] },
        { Rule("=", "normal"), new EventParams().Add("level", "Normal"), [] },
        { Rule(">", "normal"), new EventParams().Add("level", "normal"), [] },
        { Rule("=", "True"), new EventParams().Add("level", true), ["tok"] },
        { Rule(">=", "10"), new EventParams().Add("level", 11), [] },
        { Rule(null, "10"), new EventParams().Add("level", 10), [] },
        { Rule("=", "16777216"), new EventParams().Add("level", 16777217), [] },
        { Rule("=", ""), new EventParams().Add("level", 1), ["tok"] },
        { Rule("=", "10"), new EventParams().Add("other", 10), [] },
        { Rule("=", "10"), null, [] },
        {
            """[{"eventName":"game_start","adjustEventToken":"a","paramArray":[{"paramName":"level","paramValue":"2","comparisonMethod":">"},{"paramName":"mode","paramValue":"normal","comparisonMethod":"="}]},""" +
            """{"eventName":"game_start","adjustEventToken":"b","paramArray":[{"paramName":"level","paramValue":"","comparisonMethod":""}]}]""",
            new EventParams().Add("level", 3).Add("mode", "normal"), ["a", "b"]
        },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Routing_rules_track_their_token_when_every_condition_holds(string table, EventParams? parameters, string[] tokens)
    {
        using var world = new ServiceWorld();
        world.StartServices();
        world.StepSeconds(2);
        ApplicationController.Instance!.appsflyerEventConfigs = AppsflyerEventConfig.ParseTable(table);
        world.Calls.Clear();
        ApplicationController.LogEvent("game_start", parameters, false);

        Assert.Equal(tokens, world.CallsTo("attribution").Select(c => (string)c["token"]!));
        // Attribution calls come last. With tokens a and b the index is ^3, the event's final
        // service call just before the two tokens; with no token it is ^1.
        Assert.Equal("game_start", world.Calls[^(1 + tokens.Length)].Name);
    }

    [Fact]
    public void A_configuration_text_that_does_not_parse_keeps_its_earlier_record_and_the_others_still_update()
    {
        // The first layer carries one broken text, "[1, oops", between two valid records. The
        // experiments file is the second layer, which arrives one second later with a valid list
        // under the same name.
        var files = new Dictionary<string, string>
        {
            [ConfigurationFile.RemoteConfigFileName] = """
                {"AppsflyerAnalyticEvent": [{"eventName": "game_end", "adjustEventToken": "end1"}],
                 "LevelShowPopupAskForChallenge": "[1, oops", "AdImpressionDailyConfig": {"AdUnitName": {"rewarded": ">=5", "banner": ">x"}, "Condition": "OR"}}
                """,
            [ConfigurationFile.ExperimentsFileName] = """{"LevelShowPopupAskForChallenge": [3, 4]}""",
        };
        using var world = new ServiceWorld(files: files, switches: new ServiceSwitches { secondLayerDelaySeconds = 1 });
        world.StartServices();
        world.Step(3);
        var controller = ApplicationController.Instance!;

        Assert.Equal("end1", Assert.Single(controller.appsflyerEventConfigs).adjustEventToken);
        Assert.Empty(controller.levelShowPopupAskForChallenges);
        Assert.Contains(world.Errors, e => e.StartsWith("Remote configuration \"LevelShowPopupAskForChallenge\" does not parse", StringComparison.Ordinal));
        // Only the entry that cannot be read is dropped: ">x" has no number, so banner goes, while
        // ">=5" is split into its operator and 5.
        var unit = Assert.Single(controller.adImpressionDailyConfig.adUnitConfigs);
        Assert.Equal(("rewarded", ComparisionMethod.GreaterOrEqual, 5), (unit.adUnitName, unit.comparisionMethod, unit.value));

        // The second layer applies and the update runs again: its value replaces the default, the first layer's routing stays.
        world.StepSeconds(1.5);
        Assert.Equal([3, 4], controller.levelShowPopupAskForChallenges);
        Assert.Equal("end1", Assert.Single(controller.appsflyerEventConfigs).adjustEventToken);
    }

    /// <summary>
    /// Builds a table with one rule and one condition on "level". A null method leaves the property
    /// out altogether. The value is inserted without escaping, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string Rule(string? method, string value) =>
        "[{\"eventName\":\"game_start\",\"adjustEventToken\":\"tok\",\"paramArray\":[{\"paramName\":\"level\",\"paramValue\":\"" + value + "\"" +
        (method != null ? ",\"comparisonMethod\":\"" + method + "\"" : "") + "}]}]";
}
