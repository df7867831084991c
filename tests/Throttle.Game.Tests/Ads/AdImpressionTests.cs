/*
 * Checks how one ad impression spreads to analytics, attribution and the saved daily totals, and
 * when those totals set off a milestone report. Some tests deliver the impression through the
 * scripted mediation SDK and step a frame, which covers the whole path; others call
 * LogAdsImpression directly to test the milestone rule alone. The running sum and the per-unit
 * counters live in the saved data, and a report clears both. The last test needs no world, as it
 * covers just the parsing of rules.
 */
using Throttle.Engine.Diagnostics;
using Throttle.Game.Data;
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Ads;

/// <summary>Impression revenue to analytics and attribution, and the daily milestones that report it.</summary>
public sealed class AdImpressionTests
{
    /// <summary>
    /// Builds the rule through the real parser from JSON text. `units` is pasted in as a ready JSON
    /// object, while `condition` and `token` are put in quotes here; without a token the key is
    /// left out altogether.
    /// </summary>
    private static AdImpressionDailyConfig Rule(string units, string condition, string? token = null) =>
        AdImpressionDailyConfig.From(ConfigJson.Parse<AdImpressionDailyConfigRaw>(
            "{\"AdUnitName\": " + units + ", \"Condition\": \"" + condition + "\"" + (token != null ? ", \"adjustEventToken\": \"" + token + "\"" : "") + "}"),
            Logger.Null);

    /// <summary>
    /// Turns each daily report into "key=value" texts, so a test can compare name, value and order
    /// of the parameters in one assertion.
    /// </summary>
    private static List<object?[]> Daily(AdsWorld world) => world.Services.CallsTo(EventTap.Analytics)
        .Where(c => c.Name == "ad_impression_daily").Select(c => c.Parameters!.Select(p => (object?)(p.Key + "=" + p.Value)).ToArray()).ToList();

    [Fact]
    public void An_impression_goes_to_analytics_directly_to_the_milestones_and_to_attribution()
    {
        using var world = new AdsWorld(scripted: true);
        // Deliver runs the notification on a thread of its own and waits for it; the step after it
        // gives the main loop a frame to handle what arrived.
        world.Sdk!.Deliver(static l => l.OnImpression(new AdImpressionData("unity", "rv_main", "rewarded_video", "DE", "Game_Over", 0.0234)));
        world.Step();

        var impression = Assert.Single(world.Services.CallsTo(EventTap.Analytics), c => c.Name == "ad_impression");
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value", "country"], impression.Parameters!.Select(p => p.Key));
        Assert.Equal(new object?[] { "ironSource", "unity", "rv_main", "rewarded_video", "USD", 0.0234, "DE" }, impression.Parameters!.Select(p => p.Value));
        Assert.DoesNotContain(ApplicationController.Events, e => e.Name == "ad_impression");
        Assert.Equal("DE", Throttle.Game.Ads.RookMobileAdsManager.country);
        Assert.Equal(0.0234, world.Data.cachedImpressionValue2);
        // The counter is kept under the ad format, "rewarded_video", and not under the unit name
        // "rv_main". Milestone rules therefore have to name formats to match impressions from the
        // SDK.
        Assert.Equal(("rewarded_video", 1), (world.Data.cachedImpressionCounts![0].adUnitName, world.Data.cachedImpressionCounts[0].count));
        Assert.Equal(["track_ad_revenue source=ironsource_sdk revenue=0.0234 currency=USD network=unity ad_unit=rewarded_video placement=Game_Over"],
            world.Calls(EventTap.Attribution).Where(c => c.StartsWith("track_ad_revenue", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(null)]
    public void Missing_texts_go_out_empty_with_an_error_and_a_missing_or_broken_revenue_counts_as_zero(double? revenue)
    {
        using var world = new AdsWorld(scripted: true);
        // A sum of 0.5 is already saved, so a NaN or infinity that slipped into the addition would
        // show in the assertion below.
        world.Data.cachedImpressionValue2 = 0.5;
        world.Sdk!.Deliver(l => l.OnImpression(new AdImpressionData(null, null, "banner", null, null, revenue)));
        world.Step();

        var impression = Assert.Single(world.Services.CallsTo(EventTap.Analytics), c => c.Name == "ad_impression");
        Assert.Equal(new object?[] { "ironSource", "", "", "banner", "USD", 0.0, "" }, impression.Parameters!.Select(p => p.Value));
        Assert.Equal(0.5, world.Data.cachedImpressionValue2);
        // A null revenue gives three error lines and a NaN or infinite one gives four: the broken
        // number is reported on top of the missing texts, while a missing number adds no line.
        Assert.Equal(revenue == null ? 3 : 4, world.Services.Errors.Count(e => e.Contains("impression", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void Without_a_ready_analytics_service_impressions_are_not_reported()
    {
        using var world = new AdsWorld(scripted: true);
        FirebaseInit.isFirebaseInitialized = false;
        world.Sdk!.Deliver(static l => l.OnImpression(new AdImpressionData("n", "i", "rewarded_video", "US", "p", 1.0)));
        world.Step();
        Assert.DoesNotContain(world.Services.CallsTo(EventTap.Analytics), c => c.Name == "ad_impression");
        // The saved sum stays at zero as well, so an impression that was not reported does not
        // count toward a later milestone.
        Assert.Equal(0.0, world.Data.cachedImpressionValue2);
    }

    [Fact]
    public void An_and_rule_reports_the_sum_on_its_third_impression_saves_the_reset_and_starts_again()
    {
        using var world = new AdsWorld(scripted: true);
        var controller = ApplicationController.Instance!;
        // The rule needs three impressions of "rv". The revenues 0.25, 0.5 and 0.125 are exact in
        // binary, so their sum prints as 0.875 with no rounding tail.
        controller.adImpressionDailyConfig = Rule("{\"rv\": \">=3\"}", "AND", token: "d4ily");
        controller.LogAdsImpression("rv", 0.25);
        controller.LogAdsImpression("rv", 0.5);
        Assert.Empty(Daily(world));
        controller.LogAdsImpression("rv", 0.125);

        Assert.Equal([["currency=USD", "value=0.875"]], Daily(world));
        Assert.Equal(["track_event token=d4ily revenue=0.875 currency=USD"], world.Calls(EventTap.Attribution).Where(c => c.StartsWith("track_event", StringComparison.Ordinal)));
        // The reset is in storage at once: a run killed now does not report the same revenue again.
        var stored = DataManager.FromJson(world.Runtime.Preferences.GetString(DataManager.dataKey), out _);
        Assert.Equal(0.0, stored.cachedImpressionValue2);
        Assert.Empty(stored.cachedImpressionCounts!);

        // A fourth impression begins a new round with count 1 and its own revenue, and Daily still
        // holds the one earlier report.
        controller.LogAdsImpression("rv", 0.0625);
        Assert.Equal(("rv", 1), (world.Data.cachedImpressionCounts![0].adUnitName, world.Data.cachedImpressionCounts[0].count));
        Assert.Equal(0.0625, world.Data.cachedImpressionValue2);
        Assert.Single(Daily(world));
    }

    [Fact]
    public void An_or_rule_fires_on_the_first_unit_to_reach_its_value_and_resets_both()
    {
        using var world = new AdsWorld(scripted: true);
        var controller = ApplicationController.Instance!;
        controller.adImpressionDailyConfig = Rule("{\"rewarded_video\": \">=2\", \"banner\": \">4\"}", "OR");
        controller.LogAdsImpression("banner", 0.25);
        // The NaN impression counts toward ">=2" but adds nothing to the sum. The next one brings
        // rewarded_video to 2, and the report carries 0.25 + 0 + 0.5 = 0.75, banner revenue
        // included.
        controller.LogAdsImpression("rewarded_video", double.NaN);
        controller.LogAdsImpression("rewarded_video", 0.5);

        Assert.Equal([["currency=USD", "value=0.75"]], Daily(world));
        Assert.Equal(0.0, world.Data.cachedImpressionValue2);
        Assert.Empty(world.Data.cachedImpressionCounts!);
        // This rule has no token, so the milestone goes to analytics alone.
        Assert.DoesNotContain(world.Calls(EventTap.Attribution), c => c.StartsWith("track_event", StringComparison.Ordinal));
    }

    /// <summary>
    /// Row one keeps separate counters for "Rewarded" and "rewarded"; the rule reads the first,
    /// which reaches 2 on the third impression. In row two "rewarded" already stands at 2 when the
    /// banner arrives, so "=1" no longer holds. In row three the lower-case "or" is not recognised
    /// and nothing fires. In row four "rewarded" has no counter and is taken as 0, which satisfies
    /// "&lt;1".
    /// </summary>
    [Theory]
    [InlineData("{\"Rewarded\": \"=2\"}", "AND", new[] { "Rewarded", "rewarded", "Rewarded" }, 1)]
    [InlineData("{\"rewarded\": \"=1\", \"banner\": \">=1\"}", "AND", new[] { "rewarded", "rewarded", "banner" }, 0)]
    [InlineData("{\"rewarded\": \">=1\"}", "or", new[] { "rewarded", "rewarded" }, 0)]
    [InlineData("{\"rewarded\": \"<1\"}", "OR", new[] { "banner" }, 1)]
    public void Units_count_by_exact_name_and_are_looked_up_ignoring_case_first_counter_first(string units, string condition, string[] impressions, int reports)
    {
        using var world = new AdsWorld(scripted: true);
        var controller = ApplicationController.Instance!;
        controller.adImpressionDailyConfig = Rule(units, condition);
        foreach (var unit in impressions)
        {
            // The rule is checked after each impression and not once at the end, so the order
            // within a row decides the outcome.
            controller.LogAdsImpression(unit, 0.1);
        }

        Assert.Equal(reports, Daily(world).Count);
    }

    [Fact]
    public void Conditions_without_a_known_operator_or_a_whole_number_are_left_out_with_an_error_line()
    {
        var log = new Logger { WriteToStandardError = false };
        var errors = new List<string>();
        log.Written += e => errors.Add(e.Message);
        // Six of the nine conditions are refused: "a" has a space inside its operator, "b" has no
        // number, "c" is too large for an int, "f" is negative, "g" has no operator and "h" has a
        // trailing letter. Zero is accepted, as "e" shows.
        var config = AdImpressionDailyConfig.From(ConfigJson.Parse<AdImpressionDailyConfigRaw>("""
            {"AdUnitName": {"a": "> =3", "b": ">=abc", "c": ">=99999999999", "d": ">=3", "e": "<=0", "f": "=-1", "g": "3", "h": ">=3x", "i": ">10"},
             "Condition": "AND", "adjustEventToken": "tok"}
            """), log);

        Assert.Equal([("d", ComparisionMethod.GreaterOrEqual, 3), ("e", ComparisionMethod.LessOrEqual, 0), ("i", ComparisionMethod.Greater, 10)],
            config.adUnitConfigs.Select(u => (u.adUnitName, u.comparisionMethod, u.value)));
        Assert.Equal(6, errors.Count);
        Assert.All(["\"a\"", "\"b\"", "\"c\"", "\"f\"", "\"g\"", "\"h\""], unit => Assert.Contains(errors, e => e.Contains(unit, StringComparison.Ordinal)));
        // Refused units do not spoil the rule: its condition and token are still read.
        Assert.Equal(("AND", "tok"), (config.Condition, config.adjustEventToken));
    }
}
