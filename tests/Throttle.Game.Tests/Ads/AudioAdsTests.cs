/*
 * Follows the audio-ad manager from start-up to its ad unit: waiting for the attribution id and
 * consent, picking a provider by weight, passing consent on, creating the unit and falling back
 * when it stays silent. AudioAdsWorld starts the services with a chosen configuration and adds the
 * manager; a test then answers consent and steps simulated time, with delays set through
 * ServiceSwitches. Most assertions read the recorded calls to the audio SDKs and the manager's own
 * state. The consent answer and the level controller are static, so they belong to the process and
 * not to one world.
 */
using System.Text.Json;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Mathematics;
using Throttle.Game.Ads;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.Tests.Services;

namespace Throttle.Game.Tests.Ads;

/// <summary>The audio-ad start-up and the audio-logo unit on the running services, with the consent step answered by the test.</summary>
public sealed class AudioAdsTests
{
    /// <summary>
    /// The whole weight lies on one provider, so the random pick has a certain result.
    /// </summary>
    private const string OdeoOnly = """{"odeo":1,"audioMob":0}""";

    [Fact]
    public void The_start_up_waits_for_the_attribution_id_and_consent_then_starts_both_sdks_and_no_id_or_key_reaches_a_log()
    {
        var switches = new ServiceSwitches
        {
            attributionIdSeconds = 1.2,
            odeoInitSeconds = 0.5,
            odeoApiKeyAndroid = "logo-key-1234",
            audioMobApiKey = "audio-key-5678",
        };
        using var world = new AudioAdsWorld(switches, OdeoOnly);
        // Consent is answered at once, which leaves the attribution id, due after 1.2 seconds, as
        // the one thing the start-up still waits for.
        world.AnswerConsent(success: true);
        world.StepSeconds(1);
        Assert.Null(ServicePlatform.Attribution.GetAdid());
        Assert.Empty(world.AudioCalls());

        // By 1.7 seconds the id has arrived and both SDKs have been started, but Odeo's own half
        // second of initialisation is not over. The manager counts as initialised after that, as
        // the check at 2.3 seconds shows.
        world.StepSeconds(0.7);
        Assert.False(AudioAdsManager.isInitialized);
        // The order matters as well as the names: consent, privacy and player settings come before
        // odeo_init, and AudioMob is configured before it is initialised.
        Assert.Equal(
            ["odeo_set_gdpr_consent", "odeo_set_do_not_sell", "odeo_set_player_id", "odeo_set_child_directed", "odeo_set_log_level", "odeo_init",
             "audiomob_configure", "audiomob_init", "audiomob_activate"],
            world.AudioCalls());
        world.StepSeconds(0.6);
        Assert.True(AudioAdsManager.isInitialized);
        Assert.Equal("odeo_initialized", world.AudioCalls().Last());

        var adid = ServicePlatform.Attribution.GetAdid()!;
        // Logs and recorded calls may show the first four characters of the id and no more; API
        // keys appear as "set".
        var masked = adid[..4] + "…";
        Assert.Equal(masked, world.Call("odeo_set_player_id")["player_id"]);
        Assert.Equal(false, world.Call("odeo_set_child_directed")["child_directed"]);
        Assert.Equal("info", world.Call("odeo_set_log_level")["level"]);
        Assert.Equal(["set", ""], new[] { world.Call("odeo_init")["api_key"], world.Call("odeo_init")["store_id"] });
        var audioMob = world.Call("audiomob_configure");
        Assert.Equal(new object?[] { false, "error", true, "set" },
            new[] { audioMob["force_test_ads"], audioMob["log_level"], audioMob["send_fallback_id"], audioMob["api_key"] });
        Assert.Contains(world.Services.Lines, l => l.Message == "AudioAds current active ads = Odeo");
        Assert.Contains(world.Services.Lines, l => l.Message == "AudioAds PlayOn SetAdjustId = " + masked);

        world.Runtime.SetPaused(true);
        world.Runtime.SetPaused(false);
        Assert.Equal([true, false], world.Services.CallsTo("audio_ads").Where(c => c.Name == "odeo_on_pause").Select(c => c["paused"]));

        // The full id and both keys are searched for in each log line and in each text parameter
        // of each recorded call, so a new log message that prints one of them fails here.
        string[] secrets = [adid, switches.odeoApiKeyAndroid, switches.audioMobApiKey];
        Assert.All(world.Services.Lines, l => Assert.DoesNotContain(secrets, s => l.Message.Contains(s, StringComparison.Ordinal)));
        Assert.All(world.Services.Calls.SelectMany(c => c.Parameters ?? []), p => Assert.DoesNotContain(secrets, s => p.Value is string v && v.Contains(s, StringComparison.Ordinal)));
    }

    /// <summary>The second configuration layer has applied its weights before the pick, and they are not used.</summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("{odeo: 1", null)]
    [InlineData(null, OdeoOnly)]
    public void Default_weights_pick_AudioMob_which_never_gets_a_unit_and_only_the_first_layer_can_change_them(string? config, string? experiments)
    {
        // The level is loaded from the start, so a missing ad unit later on comes from the
        // provider picked and not from a missing level.
        using var world = new AudioAdsWorld(audioAdsConfig: config, levelLoaded: true, experimentsConfig: experiments);
        world.StepSeconds(1);
        // Consent is held back until the second layer has been fetched; its weights were there to
        // be used when the pick was made.
        Assert.True(DevToDevManager.isRemoteConfigFetched);
        world.AnswerConsent(success: true);
        world.StepSeconds(1);

        Assert.True(AudioAdsManager.isInitialized);
        Assert.Equal(AudioAdType.AudioMob, world.Manager.currentActiveAd);
        Assert.Contains("audiomob_activate", world.AudioCalls());
        world.StepSeconds(5);
        AudioAdsManager.RequestAudioAdIfNeeded();
        // The request time moves on although AudioMob has no unit, so a fresh time alone does not
        // prove that an ad was requested.
        Assert.True(world.Manager.lastRequestAdTime > 5);
        Assert.Null(world.Manager.adUnit);
        Assert.DoesNotContain("odeo_create_ad_unit", world.AudioCalls());
        // Of the three rows just the one with broken JSON logs this error; an absent configuration
        // is silent.
        Assert.Equal(config != null, world.Services.Errors.Any(e => e.Contains("\"AudioAdsConfig\" is not valid JSON", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two fallbacks differ here. Weights that can be read but add up to zero, as in
    /// {"odeo":0,"audioMob":0} or {}, give Odeo. A configuration of the wrong shape, such as an
    /// array or a weight in quotes, brings in the default weights and so AudioMob. A weight of -5
    /// counts as 0, and unknown names are ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"odeo":0,"audioMob":1}""", AudioAdType.AudioMob)]
    [InlineData("""{"odeo":1,"audioMob":0,"other":5}""", AudioAdType.Odeo)]
    [InlineData("""{"odeo":0,"audioMob":0}""", AudioAdType.Odeo)]
    [InlineData("""{}""", AudioAdType.Odeo)]
    [InlineData("""null""", AudioAdType.Odeo)]
    [InlineData("""{"odeo":-5,"audioMob":1}""", AudioAdType.AudioMob)]
    [InlineData("""{"odeo":"1","audioMob":0}""", AudioAdType.AudioMob)]
    [InlineData("""[1, 0]""", AudioAdType.AudioMob)]
    [InlineData("", AudioAdType.AudioMob)]
    public void The_provider_pick_reads_the_weights_counts_negative_ones_as_zero_and_falls_back_to_the_defaults(string config, AudioAdType expected)
    {
        var random = new RandomSource(11);
        // The result has to be the same on all 50 draws, so a provider with no weight that still
        // had a chance would very likely show up.
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(expected, AudioAdsManager.PickProvider(config, random, Logger.Null));
        }
    }

    [Fact]
    public void The_unit_is_created_at_the_first_level_load_after_initialisation_and_requests_are_four_seconds_apart()
    {
        // An availability of -1 means the unit never reports an ad, so it is still without one
        // when the later requests are made.
        using var world = new AudioAdsWorld(new ServiceSwitches { odeoAvailabilitySeconds = -1 }, OdeoOnly);
        world.AnswerConsent(success: true);
        world.StepSeconds(1);
        Assert.True(AudioAdsManager.isInitialized);
        // The starting value lies far in the past, so the four-second spacing cannot hold back the
        // first request. It also shows that none has been made before a level is loaded.
        Assert.Equal(-999f, world.Manager.lastRequestAdTime);

        world.LoadLevel();
        world.Step();
        AudioAdsManager.RequestAudioAdIfNeeded();
        var first = world.Manager.lastRequestAdTime;
        Assert.NotNull(world.Manager.adUnit);
        var unit = world.Call("odeo_create_ad_unit");
        Assert.Equal(new object?[] { "#FFFFFFFF", 5f, "#FFFFFFFF", "#00FFFFFF" },
            new[] { unit["progress_bar"], unit["close_button_seconds"], unit["tint"], unit["secondary_color"] });

        // After 3.5 seconds the request is ignored and the recorded time stays; 0.6 seconds later,
        // at 4.1, it is accepted.
        world.StepSeconds(3.5);
        AudioAdsManager.RequestAudioAdIfNeeded();
        Assert.Equal(first, world.Manager.lastRequestAdTime);
        world.StepSeconds(0.6);
        AudioAdsManager.RequestAudioAdIfNeeded();
        Assert.True(world.Manager.lastRequestAdTime > first);
        // Later requests go to the unit that already exists and do not create another.
        Assert.Single(world.AudioCalls(), "odeo_create_ad_unit");
    }

    /// <summary>The level is loaded before the SDK is initialised, so the unit comes with the SDK's own report.</summary>
    [Theory]
    [InlineData(-1.0, AudioAdType.AudioMob, false)]
    [InlineData(3.0, AudioAdType.Odeo, true)]
    public void A_unit_silent_for_ten_seconds_hands_over_to_AudioMob_and_one_that_reports_in_time_stays(double availableAfter, AudioAdType after, bool available)
    {
        // The unit appears about half a second in, when the SDK is ready. The check after 10
        // seconds in all finds it around 9.5 seconds old, still inside its limit, and the one 1.2
        // seconds later finds it past ten. In the second row the ad is reported after 3 seconds,
        // well in time.
        using var world = new AudioAdsWorld(new ServiceSwitches { odeoInitSeconds = 0.5, odeoAvailabilitySeconds = availableAfter }, OdeoOnly, levelLoaded: true);
        world.AnswerConsent(success: true);
        world.StepSeconds(1);
        Assert.NotNull(world.Manager.adUnit);
        world.StepSeconds(9);
        Assert.Equal(AudioAdType.Odeo, world.Manager.currentActiveAd);
        world.StepSeconds(1.2);

        Assert.Equal(after, world.Manager.currentActiveAd);
        Assert.Equal(available, world.Manager.isAdAvailable);
        // The waiting routine is cleared in both outcomes, whether it ran out or the ad came
        // first.
        Assert.Null(world.Manager.switchToAudioMobRoutine);
        Assert.Single(world.AudioCalls(), "odeo_create_ad_unit");
    }

    /// <summary>
    /// Consent on record goes to the preferences the audio-ad SDK reads before it starts; without it nothing is
    /// written and consent counts as given only where GDPR does not apply (a flag that cannot be read applies).
    /// </summary>
    [Theory]
    [InlineData(true, 1, false, "", true, "set", "1YNN", 1)]
    [InlineData(true, 0, true, "", true, "none", "1YYN", 0)]
    [InlineData(false, 1, false, "", false, "none", "none", null)]
    [InlineData(false, 0, false, "", true, "none", "none", null)]
    [InlineData(true, 1, false, "getTCFv2String", false, "none", "none", null)]
    [InlineData(false, 0, false, "getGdprApplies", false, "none", "none", null)]
    public void Consent_reaches_the_audio_sdks_only_as_far_as_it_is_on_record(
        bool success, int gdprApplies, bool doNotSell, string throwing, bool consent, string consentString, string usPrivacy, int? storedGdpr)
    {
        using var world = new AudioAdsWorld(audioAdsConfig: OdeoOnly);
        DataManager.Instance.doNotSellUserInformation = doNotSell;
        // The bridge is replaced before consent is answered, because the start-up reads the
        // consent strings once it has that answer.
        ServicePlatform.NativeBridge = new ConsentBridge("TCF-STRING", gdprApplies, throwing);
        world.AnswerConsent(success);
        world.StepSeconds(1);

        Assert.True(AudioAdsManager.isInitialized);
        var gdpr = world.Call("odeo_set_gdpr_consent");
        // Without an answer on record, a GDPR flag of 0 counts as consent. When reading that same
        // flag throws, GDPR is taken to apply and consent is false, as the last row shows.
        Assert.Equal(consent, gdpr["consent"]);
        Assert.Equal(consentString, gdpr["consent_string"]);
        var dns = world.Call("odeo_set_do_not_sell");
        Assert.Equal(false, dns["do_not_sell"]);
        // The third character follows the do-not-sell choice: "1YNN" without it, "1YYN" with it.
        // When no consent is on record, or its string cannot be read, the value is "none".
        Assert.Equal(usPrivacy, dns["us_privacy"]);

        var preferences = world.Runtime.Preferences;
        var read = world.Call("audiomob_init");
        // A null `storedGdpr` marks the rows in which nothing may be written to the preferences.
        if (storedGdpr is { } stored)
        {
            Assert.Equal(stored, preferences.GetInt(IAudioMobSdk.GdprConsentKey));
            Assert.Equal("TCF-STRING", preferences.GetString(IAudioMobSdk.GdprConsentStringKey));
            Assert.Equal(usPrivacy, preferences.GetString(IAudioMobSdk.UsPrivacyKey));
            // AudioMob's start-up has to see the values just stored, so they must be written
            // before it. Where GDPR does not apply, Odeo is told "none" for the consent string
            // while the preferences still hold it.
            Assert.Equal(new object?[] { stored, "set", usPrivacy }, new[] { read["gdpr_consent"], read["consent_string"], read["us_privacy"] });
        }
        else
        {
            // Not one of the three keys may exist; a key holding a blank or zero value would fail
            // too.
            Assert.DoesNotContain(new[] { IAudioMobSdk.GdprConsentKey, IAudioMobSdk.GdprConsentStringKey, IAudioMobSdk.UsPrivacyKey }, preferences.HasKey);
            Assert.Equal(new object?[] { "none", "none", "none" }, new[] { read["gdpr_consent"], read["consent_string"], read["us_privacy"] });
        }

        Assert.Equal(throwing.Length > 0, world.Services.Errors.Any(e => e.StartsWith("AudioAds: the consent strings cannot be read", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_audio_ad_switches_take_seconds_never_and_keys_and_refuse_a_bad_value_by_name()
    {
        var switches = ServiceSwitches.Parse("""
            {"attributionIdSeconds": "never", "odeoInitSeconds": 1.5, "odeoAvailabilitySeconds": "never",
             "odeoApiKeyIos": "ios-key", "appStoreId": "12345", "audioMobApiKey": "audio-key"}
            """);
        // "never" is stored as -1, the value the other tests pass directly for a unit that stays
        // silent.
        Assert.Equal((-1.0, 1.5, -1.0, "ios-key", "12345", "audio-key"), (switches.attributionIdSeconds, switches.odeoInitSeconds,
            switches.odeoAvailabilitySeconds, switches.odeoApiKeyIos, switches.appStoreId, switches.audioMobApiKey));
        // A negative number is refused even though "never" is stored as one, and so are an unknown
        // word and a number where a key is expected. The message has to name the switch, so that a
        // wrong file can be corrected.
        foreach (var (json, named) in new[]
        {
            ("""{"odeoInitSeconds": -2}""", "odeoInitSeconds"), ("""{"attributionIdSeconds": "later"}""", "attributionIdSeconds"),
            ("""{"odeoApiKeyAndroid": 5}""", "odeoApiKeyAndroid"),
        })
        {
            Assert.Contains(named, Assert.ThrowsAny<FormatException>(() => ServiceSwitches.Parse(json)).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>A device whose consent SDK stored <paramref name="tcf"/> and the GDPR flag; <paramref name="throwing"/> names a method that throws.</summary>
    private sealed class ConsentBridge(string tcf, int gdprApplies, string throwing) : INativeBridge
    {
        public object CurrentActivity { get; } = new();

        /// <summary>
        /// The throwing name is checked first, so the method it names gives no value. Class name
        /// and arguments are ignored, and unknown methods answer null.
        /// </summary>
        public object? CallStatic(string className, string method, params object?[] arguments) =>
            method == throwing ? throw new InvalidOperationException("java.lang.RuntimeException in " + method)
            : method switch
            {
                "getTCFv2String" => tcf,
                "getGdprApplies" => gdprApplies,
                _ => null,
            };
    }

    /// <summary>
    /// The app services as the game starts them, fresh saved data, the "AudioAdsConfig" of the first layer and of
    /// the experiments when given, and the audio-ad manager; <see cref="LoadLevel"/> puts a level play controller in the scene.
    /// </summary>
    private sealed class AudioAdsWorld : IDisposable
    {
        /// <summary>
        /// The order matters: the configuration files must exist before the services that read them
        /// start, and the manager comes last, so it finds the services running and, when asked for,
        /// a level already loaded.
        /// </summary>
        public AudioAdsWorld(ServiceSwitches? switches = null, string? audioAdsConfig = null, bool levelLoaded = false, string? experimentsConfig = null)
        {
            // The controller is static; one left by an earlier test would look like a loaded
            // level.
            GameController.Instance = null;
            var files = new Dictionary<string, string>();
            foreach (var (file, value) in new[] { (ConfigurationFile.RemoteConfigFileName, audioAdsConfig), (ConfigurationFile.ExperimentsFileName, experimentsConfig) })
            {
                if (value != null)
                {
                    // The configuration is stored as a text inside the JSON file, so even broken
                    // text such as "{odeo: 1" leaves the file itself valid. The error then arises
                    // where the audio-ad weights are parsed.
                    files[file] = JsonSerializer.Serialize(new Dictionary<string, string> { [FireBaseRemoteConfigKey.kAudioAdsConfig] = value });
                }
            }

            Services = new ServiceWorld(switches: switches, files: files);
            Services.LoadSavedData();
            Services.StartServices();
            if (levelLoaded)
            {
                LoadLevel();
            }

            Manager = Runtime.CreateObject(nameof(AudioAdsManager)).AddComponent<AudioAdsManager>();
        }

        public ServiceWorld Services { get; }

        public AudioAdsManager Manager { get; }

        public Runtime Runtime => Services.Runtime;

        public void LoadLevel() => Runtime.CreateObject(nameof(GameController)).AddComponent<GameController>().isTesting = true;

        /// <summary>
        /// Sets two static flags and runs nothing. The start-up notices them while the world is
        /// stepped, so callers have to step afterwards.
        /// </summary>
        public void AnswerConsent(bool success)
        {
            GoogleUmpManager.didAskForConsentSuccess = success;
            GoogleUmpManager.didAskForConsent = true;
        }

        public string[] AudioCalls() => Services.CallsTo(EventTap.AudioAds).Select(c => c.Name).ToArray();

        /// <summary>
        /// Single throws when the call is missing or was made twice, so each lookup also asserts
        /// that it happened exactly once. Calls that repeat, such as odeo_on_pause, have to be read
        /// through CallsTo.
        /// </summary>
        public ServiceCall Call(string name) => Services.CallsTo(EventTap.AudioAds).Single(c => c.Name == name);

        public void Step(int frames = 1) => Services.Step(frames);

        public void StepSeconds(double seconds) => Services.StepSeconds(seconds);

        public void Dispose()
        {
            // Clears the static controller again, so that tests outside this class do not find a
            // level from this one.
            GameController.Instance = null;
            Services.Dispose();
        }
    }
}
