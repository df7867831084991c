/*
 * Runs the real configuration services inside a ServiceWorld and checks which layer answers a
 * lookup at each stage. The built-in defaults answer first, the fetched server values replace them
 * after a successful fetch, and the second layer takes over once it reports a change. Each test
 * picks the outcome through switches or files, calls StartServices, steps game time past the
 * chosen delays, then reads the static flags and GetValueRemoteConfig. Those flags are static, so
 * a test must build its world before it touches any service.
 */
using Throttle.Game.Ads;
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

/// <summary>The two configuration layers on the running services, steered through the stand-ins' switches and files.</summary>
public sealed class RemoteConfigTests
{
    /// <summary>
    /// PrePopupRateApp has a different value at each level, so the answer tells which layer gave
    /// it: 1 is the default, 5 the server file and 7 the experiments file. LevelUnlockChallenge is
    /// only in the server file. AudioAdsConfig is a nested object in one file and an escaped JSON
    /// string in the other, so both ways of writing a value get read.
    /// </summary>
    private static readonly Dictionary<string, string> ServerValues = new()
    {
        [ConfigurationFile.RemoteConfigFileName] = """{"PrePopupRateApp": "5", "AudioAdsConfig": {"odeo": 1, "audioMob": 0}, "LevelUnlockChallenge": "12"}""",
        [ConfigurationFile.ExperimentsFileName] = """{"PrePopupRateApp": "7", "AudioAdsConfig": "{\"odeo\":0.5,\"audioMob\":0.5}"}""",
    };

    [Fact]
    public void Before_any_fetch_every_key_answers_its_default_in_the_key_table_order()
    {
        // StartServices is left out on purpose: the lookups below must work from the static table
        // alone.
        using var world = new ServiceWorld();
        Assert.Equal("1", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
        Assert.Equal("", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kGoogleUmpTestDeviceHashId));
        Assert.Equal("""{"odeo":0,"audioMob":1}""", FirebaseInit.GetValueRemoteConfig(FireBaseRemoteConfigKey.kAudioAdsConfig));
        // The comparison covers order as well as content, so adding, removing or moving a key in
        // the table needs the same edit here.
        Assert.Equal(
            ["InterstitialConfig", "DontCallIronSourcePause", "LevelUnlockChallenge", "NotificationConfig", "AppsflyerAnalyticEvent",
             "AdImpressionDailyConfig", "LevelShowPopupAskForChallenge", "PrePopupRateApp", "AdvertyAnzuRatio", "ShowMediationDebugger",
             "GoogleUmpTestHashIds", "GoogleUmpDebugGeo", "AudioAdsConfig"],
            FirebaseInit.defaultValues.Keys);
    }

    [Theory]
    [InlineData("Success", "5")]
    [InlineData("Failure", "1")]
    [InlineData("Pending", "1")]
    public void Every_fetch_outcome_ends_the_first_fetch_and_only_a_success_brings_the_server_values(string status, string rateApp)
    {
        // With the second layer set to Never, lookups stay with the first layer and the result
        // depends on the fetch status alone.
        using var world = new ServiceWorld(files: ServerValues, switches: new ServiceSwitches { fetchStatus = status, fetchDelaySeconds = 0.5, secondLayer = "Never" });
        world.StartServices();
        // At 0.25 s the 0.5 s fetch is still running, so the service counts as initialised but not
        // yet as fetched; the next step brings the total to 0.75 s.
        world.StepSeconds(0.25);
        Assert.True(FirebaseInit.isFirebaseInitialized);
        Assert.False(FirebaseInit.isRemoteConfigFetched);
        world.StepSeconds(0.5);

        // The flag means that the fetch has ended, not that it succeeded: it is also true for
        // Failure and Pending, where the default 1 still answers.
        Assert.True(FirebaseInit.isRemoteConfigFetched);
        Assert.Equal(rateApp, DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
        // Neither file holds this key, so even after a successful fetch the answer is its default.
        Assert.Equal("0", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kDontCallIronSourcePause));
    }

    [Fact]
    public void A_fetch_slower_than_its_time_out_fails_and_one_that_never_answers_is_given_up_on()
    {
        // The answer would take 60 s, well past the time-out, so the server's 5 must not arrive
        // although the file holds it.
        using (var slow = new ServiceWorld(files: ServerValues, switches: new ServiceSwitches { fetchDelaySeconds = 60, secondLayer = "Never" }))
        {
            slow.StartServices();
            slow.StepSeconds(FirebaseInit.FetchTimeoutSeconds + 0.5);
            Assert.True(FirebaseInit.isRemoteConfigFetched);
            Assert.Equal("1", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
            // The limit is handed to the service in milliseconds, and Single also requires that
            // the settings are sent just once.
            Assert.Equal(10000L, slow.Calls.Single(c => c.Name == "remote_config_set_settings")["fetch_timeout_ms"]);
        }

        // Here the service never calls back, not even with a failure, so the game's own grace
        // period after the time-out has to end the wait.
        using var hung = new ServiceWorld(switches: new ServiceSwitches { fetchStatus = "Never" });
        hung.StartServices();
        hung.StepSeconds(FirebaseInit.FetchTimeoutSeconds + 1);
        // One second past the time-out the grace period is still running, so the fetch is not yet
        // given up.
        Assert.False(FirebaseInit.isRemoteConfigFetched);
        hung.StepSeconds(FirebaseInit.FetchGraceSeconds);
        Assert.True(FirebaseInit.isRemoteConfigFetched);
        Assert.Contains(hung.Errors, e => e.StartsWith("The remote configuration fetch did not answer within 12 s", StringComparison.Ordinal));
        // Giving up must not block the start: the second service still initialises, within a
        // second of the fetch being abandoned.
        hung.StepSeconds(1);
        Assert.True(DevToDevManager.isInitialied);
    }

    /// <summary>
    /// The first two statuses are reported by name, while Throws stands for a check that fails with
    /// an exception, whose message ends up in the error line.
    /// </summary>
    [Theory]
    [InlineData("UnavailableOther", "Could not resolve all Firebase dependencies: UnavailableOther")]
    [InlineData("UnavilableMissing", "Could not resolve all Firebase dependencies: UnavilableMissing")]
    [InlineData("Throws", "Check firebase dependencies:the dependency check is not available on this device")]
    public void Without_its_dependencies_nothing_starts_events_stay_queued_and_the_defaults_answer(string status, string error)
    {
        using var world = new ServiceWorld(files: ServerValues, switches: new ServiceSwitches { dependencyStatus = status });
        // The ads manager is installed as well, to show that it too waits for the dependency
        // check.
        RookMobileAdsManager.Install(world.Runtime, () => 1);
        world.StartServices();
        // Logged while the analytics service is down, so it must wait in the queue; the pending
        // count of 1 below is this event.
        ApplicationController.LogEvent("game_start", new EventParams().Add("level", 1), false);
        world.StepSeconds(5);

        // Comparing the whole list proves that the failed check is logged once and brings no
        // follow-up errors during the five seconds.
        Assert.Equal([error], world.Errors);
        Assert.False(FirebaseInit.isFirebaseInitialized);
        Assert.False(FirebaseInit.isRemoteConfigFetched);
        Assert.False(DevToDevManager.isInitialied);
        Assert.False(RookMobileAdsManager.instance!.isInitialized);
        Assert.Equal(1, ApplicationController.PendingEventCount);
        Assert.Empty(world.CallsTo("engine"));
        Assert.Empty(world.CallsTo("product"));
        Assert.Equal("1", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
    }

    [Fact]
    public void Once_the_second_layer_applies_it_answers_every_key_and_the_audio_weights_still_come_from_the_first()
    {
        using var world = new ServiceWorld(files: ServerValues, switches: new ServiceSwitches { secondLayerDelaySeconds = 1 });
        var updates = new List<int>();
        world.StartServices();
        // Three frames are enough for the undelayed first fetch, while the second layer's report
        // is still a second away, hence the 5 below.
        world.Step(3);
        DevToDevManager.onRemoteConfigFetched += () => updates.Add(Environment.CurrentManagedThreadId);
        Assert.Equal("5", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
        var handedOver = world.Calls.Single(c => c.Name == "SetRemoteConfigDefaults");
        // The second layer receives a value for each key in the default table, which lets it
        // answer for keys that its own file lacks.
        Assert.Equal(FirebaseInit.defaultValues.Count, handedOver["keys"]);

        // Reported a second after the start, applied a tenth of a second later on the main thread.
        world.StepSeconds(1.05);
        Assert.False(DevToDevManager.isRemoteConfigFetched);
        world.StepSeconds(0.15);
        Assert.True(DevToDevManager.isDevToDevConfigurationReceived);
        Assert.True(DevToDevManager.isRemoteConfigFetched);
        // One comparison checks two things: the event fired exactly once, and it fired on the
        // thread that steps the game.
        Assert.Equal([Environment.CurrentManagedThreadId], updates);
        // The ApplyConfig call itself arrives on another thread, so the service has to move the
        // result to the main thread before raising its event.
        Assert.NotEqual(Environment.CurrentManagedThreadId, world.Calls.Single(c => c.Name == "ApplyConfig").Thread);

        // From here the first layer is not asked at all: a first layer that fails every lookup changes nothing.
        ServicePlatform.RemoteConfig = new FailingRemoteConfig();
        Assert.Equal("7", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
        // The experiments file has no such key and the first layer now throws, so 12 can only be
        // the server value taken over earlier.
        Assert.Equal("12", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kLevelUnlockChallenge));
        Assert.Equal("0", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kAdvertyAnzuRatio));
        // An unknown key has no default to fall back on and gives an empty text instead of an
        // exception.
        Assert.Equal("", DevToDevManager.GetValueRemoteConfig("NoSuchKey"));
        Assert.Equal("""{"odeo":0.5,"audioMob":0.5}""", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kAudioAdsConfig));

        // A key the second layer lacks falls back to its default, never to an empty text.
        ProductAnalytics.Sdk = new DesktopProductAnalytics(null, () => 0.0);
        Assert.Equal("1", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
        Assert.Contains(world.Lines, l => l.Message == "Configuration received, result Success");
        Assert.Contains(world.Lines, l => l.Message == "Experiment found");
        Assert.Contains(world.Lines, l => l.Message == "DTDRemoteConfigChangeResult: Success");
    }

    /// <summary>
    /// Receiving a configuration and switching to it are separate steps. Received sets only the
    /// first flag and lookups stay at 5; ChangedWithError still switches to 7 but logs the error as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("Received", false, null)]
    [InlineData("ChangedWithError", true, "DTDRemoteConfigError: the experiment's configuration could not be loaded")]
    [InlineData("Never", false, null)]
    public void The_second_layer_takes_over_only_when_it_reports_a_change(string secondLayer, bool takesOver, string? errorLine)
    {
        using var world = new ServiceWorld(files: ServerValues, switches: new ServiceSwitches { secondLayer = secondLayer });
        world.StartServices();
        world.StepSeconds(1);

        Assert.Equal(secondLayer != "Never", DevToDevManager.isDevToDevConfigurationReceived);
        Assert.Equal(takesOver, DevToDevManager.isRemoteConfigFetched);
        Assert.Equal(takesOver ? "7" : "5", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
        // For rows without an error line both sides are false, since no logged message equals
        // null.
        Assert.Equal(errorLine != null, world.Lines.Any(l => l.Message == errorLine));
    }

    /// <summary>
    /// The rows cover an unknown switch value, an unknown switch name, JSON cut off midway and an
    /// array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData(ServiceSwitches.FileName, """{"fetchStatus": "Sometimes"}""", "Bad service switches in ")]
    [InlineData(ServiceSwitches.FileName, """{"fetchDelay": 2}""", "Bad service switches in ")]
    [InlineData(ConfigurationFile.RemoteConfigFileName, """{"PrePopupRateApp": "5",""", "Bad configuration file ")]
    [InlineData(ConfigurationFile.ExperimentsFileName, """["PrePopupRateApp"]""", "Bad configuration file ")]
    public void A_bad_file_is_reported_once_by_name_and_the_defaults_stay(string file, string text, string error)
    {
        // No switches object is passed, so the services read the switches from the file in the
        // data directory, which is what the first two rows rely on.
        using var world = new ServiceWorld(files: new Dictionary<string, string> { [file] = text });
        world.StartServices();
        world.StepSeconds(1);

        // The message must carry the full path so that the broken file can be found, and the start
        // must go on regardless, as the next two checks show.
        var line = Assert.Single(world.Errors);
        Assert.StartsWith(error + Path.Combine(world.DataDirectory!, file) + ": ", line, StringComparison.Ordinal);
        Assert.True(DevToDevManager.isInitialied);
        Assert.Equal("1", DevToDevManager.GetValueRemoteConfig(FireBaseRemoteConfigKey.kPrePopupRateApp));
    }

    /// <summary>
    /// A first layer whose members all throw, so a lookup that still reached it would raise an
    /// exception naming the key instead of quietly returning a plausible value.
    /// </summary>
    private sealed class FailingRemoteConfig : IRemoteConfigService
    {
        public FetchStatus LastFetchStatus => throw new InvalidOperationException();

        public IReadOnlyList<string> Keys => throw new InvalidOperationException();

        public void SetDefaults(IReadOnlyDictionary<string, string> defaults) => throw new InvalidOperationException();

        public void SetSettings(long fetchTimeoutMilliseconds, long minimumFetchIntervalMilliseconds) => throw new InvalidOperationException();

        public void Fetch(TimeSpan cacheExpiry, Action done) => throw new InvalidOperationException();

        public void Activate(Action done) => throw new InvalidOperationException();

        public string? GetValue(string key) => throw new InvalidOperationException("the first layer was asked for " + key);
    }
}
