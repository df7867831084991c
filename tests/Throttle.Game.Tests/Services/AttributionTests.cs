/*
 * Checks when attribution and product analytics start, what they report and what they keep out of
 * the logs. On Android they start with the services; on an iPhone they wait for the consent step
 * and, if the player has not answered yet, for the tracking question. The id itself is tested
 * without a world, on a queue whose clock the test moves by hand. Popups and the event listener
 * are static, so each test that touches them has to reset them.
 */
using Throttle.Engine.Device;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.Tests.UI.Popups;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.Services;

/// <summary>The attribution and product-analytics start-ups on the running services.</summary>
public sealed class AttributionTests
{
    /// <summary>
    /// Distinctive texts, so a plain search through the log lines finds any place where a key
    /// leaks.
    /// </summary>
    private const string AppToken = "app-token-1234";
    private const string AppKey = "app-key-5678";

    [Fact]
    public void On_android_attribution_starts_at_once_and_only_once_and_no_key_or_id_reaches_a_log()
    {
        var switches = new ServiceSwitches { attributionAppToken = AppToken, productAnalyticsAppKey = AppKey, attributionStartDelaySeconds = 1 };
        using var world = new ServiceWorld(switches: switches);
        world.StartServices();
        // A second helper competes with the first; the single "start" call found below shows that
        // it started nothing.
        world.Runtime.CreateObject("Again").AddComponent<AdjustHelper>();
        // Half of the one-second start delay: product analytics is already up, but attribution is
        // not, and no user card may be sent yet. The next 0.6 seconds bring the total to 1.1 and
        // pass the delay.
        world.StepSeconds(0.5);
        Assert.False(AdjustHelper.isInited);
        Assert.True(DevToDevManager.isInitialied);
        Assert.DoesNotContain(world.Calls, c => c.Name == "SetUserCard");
        world.StepSeconds(0.6);

        Assert.True(AdjustHelper.isInited);
        var start = Assert.Single(world.CallsTo("attribution"), c => c.Name == "start");
        Assert.Equal("set", start["app_token"]);
        Assert.Equal("set", world.Calls.Single(c => c.Name == "InitializeWithAbTests")["appKey"]);
        // Each card is flattened to its name and value, so the four texts stand for two cards in
        // the order they were sent.
        Assert.Equal(["app_tracking_status", "0", "connection", "online"],
            world.Calls.Where(c => c.Name == "SetUserCard").SelectMany(c => new[] { (string)c["name"]!, (string)c["value"]! }));
        Assert.Equal("set", world.Calls.Single(c => c.Name == "set_device_token")["token"]);
        Assert.Contains(world.Lines, l => l.Message == "[Adjust] Session tracked successfully!");
        Assert.Contains(world.Lines, l => l.Message == "[Adjust] Adid: received");
        Assert.Contains(world.Lines, l => l.Message == "[Adjust]Tracker token: received");
        Assert.DoesNotContain(world.Lines, l => l.Message.StartsWith("[Adjust]Campaign: ", StringComparison.Ordinal));
        Assert.Contains(world.Lines, l => l.Message == "DevToDev: OnPushServiceRegistrationSuccessful - device id received");
        Assert.Contains(world.Lines, l => l.Message == "DevToDev: GetTokenSuccessful - ");

        string[] secrets = [AppToken, AppKey, "desktop-adid", "desktop-tracker", "desktop-device", "desktop-push-token", world.Runtime.Device.UniqueIdentifier];
        // Log lines are searched for the secrets as substrings, while the call parameters on the
        // next line are compared as whole values; those that are not strings become null there and
        // match nothing.
        Assert.All(world.Lines, l => Assert.DoesNotContain(secrets, s => l.Message.Contains(s, StringComparison.Ordinal)));
        Assert.All(world.Calls.SelectMany(c => c.Parameters ?? []), p => Assert.DoesNotContain(p.Value as string, secrets));
    }

    [Fact]
    public void A_device_without_network_is_offline_on_the_user_card()
    {
        using var world = new ServiceWorld(device: new DeviceInfo { Reachability = InternetReachability.NotReachable });
        world.StartServices();
        world.StepSeconds(0.5);
        Assert.Equal("offline", world.Calls.Last(c => c.Name == "SetUserCard")["value"]);
    }

    /// <summary>
    /// Only status 0 leads to the question: allowing it reports 3 and refusing it reports 2. With
    /// status 2 the player has already answered, so allow is null, no popup is expected and the 2
    /// is reported as it is.
    /// </summary>
    [Theory]
    [InlineData(0, true, 3)]
    [InlineData(0, false, 2)]
    [InlineData(2, null, 2)]
    public void On_an_iphone_attribution_waits_for_consent_and_asks_about_tracking_only_when_not_yet_answered(int status, bool? allow, int reported)
    {
        PopupWorld.ResetStatics();
        using var world = new ServiceWorld(switches: new ServiceSwitches { platform = "iPhone", trackingStatus = status });
        // Declared after the world and so disposed before it: the popup statics are cleared even
        // when an assertion fails.
        using var popups = new PopupStatics();
        PopupBuilder.InstallAppLevel(world.Runtime);
        world.StartServices();
        world.StepSeconds(1);
        Assert.False(AdjustHelper.isInited);
        Assert.False(DevToDevManager.isInitialied);

        // The iPhone start waits for this flag; setting it by hand plays the part of a finished
        // consent step.
        GoogleUmpManager.didAskForConsent = true;
        world.StepSeconds(0.5);
        Assert.Contains(world.Lines, l => l.Message == "[Adjust] getAppTrackingAuthorizationStatus = " + status);
        Assert.Equal(allow != null, PopupNoticeController.isShowing());
        if (allow is { } answer)
        {
            // With the question still open attribution must not have started, since the answer is
            // part of what gets reported.
            Assert.False(AdjustHelper.isInited);
            var notice = PopupNoticeController.instance!;
            Assert.Equal(DesktopAttribution.TrackingQuestionTerm, notice._message!.Value);
            if (answer)
            {
                notice.onButtonDoneClick();
            }
            else
            {
                notice.onButtonCancelClick();
            }

            world.StepSeconds(0.5);
        }

        Assert.True(AdjustHelper.isInited);
        Assert.True(DevToDevManager.isInitialied);
        // The first card carries the tracking status; a later one carries the connection.
        Assert.Equal(reported.ToString(System.Globalization.CultureInfo.InvariantCulture),
            world.Calls.First(c => c.Name == "SetUserCard")["value"]);
    }

    [Fact]
    public void The_attribution_id_comes_its_delay_after_the_start_is_kept_per_data_directory_and_is_recorded_masked()
    {
        var folder = Path.Combine(Path.GetTempPath(), "throttle-adid-" + Guid.NewGuid().ToString("N"));
        var (one, other) = (Path.Combine(folder, "one"), Path.Combine(folder, "other"));
        Directory.CreateDirectory(one);
        Directory.CreateDirectory(other);
        var calls = new List<ServiceCall>();
        // The listener is static, so the finally block has to clear it, or calls from later tests
        // would land in this list.
        EventTap.Listener = (to, name, parameters) => calls.Add(new ServiceCall(to, name, parameters?.ToList(), 0, 0));
        try
        {
            // Time moves only where the test adds to it, so delays are exact and nothing really
            // waits.
            var now = 0.0;
            var queue = new ServiceQueue(() => now);
            // Starts a new attribution on the shared queue, moves the clock, delivers what is due
            // and returns the id, or null if it has not come yet. An error inside a delivered
            // callback is thrown on and fails the test.
            string? Started(ServiceSwitches switches, string? directory, double seconds)
            {
                var attribution = new DesktopAttribution(switches, queue, directory);
                attribution.Start(new AttributionConfig(), static () => { });
                now += seconds;
                queue.Deliver(static e => throw e);
                return attribution.GetAdid();
            }

            var delayed = new ServiceSwitches { attributionStartDelaySeconds = 1, attributionIdSeconds = 2 };
            // The id is due at 1 + 2 = 3 seconds, so at 2.9 it is still missing. The 0.1 added
            // next makes it due, and that delivery records the first of the masked ids.
            Assert.Null(Started(delayed, one, 2.9));
            now += 0.1;
            queue.Deliver(static e => throw e);
            var id = Started(new ServiceSwitches(), one, 0);
            Assert.Matches("^[0-9a-f]{32}$", id);
            // A new instance on the same directory finds the same id again, while another
            // directory gets its own.
            Assert.Equal(id, Started(new ServiceSwitches(), one, 0));
            Assert.NotEqual(id, Started(new ServiceSwitches(), other, 0));
            // An id delay of -1 means the id never comes, however far the clock moves.
            Assert.Null(Started(new ServiceSwitches { attributionIdSeconds = -1 }, one, 1000));

            var recorded = calls.Where(c => c.Name == "attribution_id").Select(c => c["adid"]).ToList();
            // One record for the delayed start, two for the starts in "one" and one for "other";
            // the start whose id never comes adds none.
            Assert.Equal(4, recorded.Count);
            Assert.Equal(id![..4] + "…", recorded[0]);
            Assert.DoesNotContain(calls.SelectMany(c => c.Parameters ?? []), p => p.Value is string v && v.Contains(id, StringComparison.Ordinal));
        }
        finally
        {
            EventTap.Listener = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first four characters show only from nine characters on: eight give the bare ellipsis,
    /// "abcdefghi" gives "abcd…". A short id would otherwise be given away almost whole.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("", "missing")]
    [InlineData("abcd", "…")]
    [InlineData("abcdefgh", "…")]
    [InlineData("abcdefghi", "abcd…")]
    [InlineData("0123456789abcdef0123456789abcdef", "0123…")]
    public void An_attribution_id_is_never_shown_whole(string? id, string shown) => Assert.Equal(shown, AttributionId.Mask(id));

    /// <summary>The popups of one test's runtime are forgotten when it ends, so the next test's are not taken for rivals.</summary>
    private sealed class PopupStatics : IDisposable
    {
        public void Dispose() => PopupWorld.ResetStatics();
    }
}
