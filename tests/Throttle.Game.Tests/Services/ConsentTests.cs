/*
 * Runs the consent step against a desktop consent SDK scripted by ServiceSwitches, and checks what
 * is stored and what each vendor is told. The step asks for the consent status, loads a form,
 * shows it if needed and stores the answer as a TCF string; the vendor update then sends that
 * string and the US privacy string on. Mediation and the other networks get theirs only once the
 * ad manager is ready, while the billboard vendor does not wait for it. The second class tests the
 * switches and the consent string on their own, without a consent world.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

public sealed class ConsentTests
{
    [Fact]
    public void A_fresh_player_is_asked_and_accepting_stores_the_answer_and_passes_consent_to_every_vendor()
    {
        // With "click" the form stays open until a button is tapped, which leaves time to look at
        // the state in between; "decline" in the next test answers by itself.
        using var world = new ConsentWorld(new ServiceSwitches { consentFormAnswer = "click" });
        world.StepSeconds(0.5);

        Assert.Contains(GoogleUmpManager.InitLogLine, world.Services.Lines.Select(l => l.Message));
        Assert.True(world.FormVisible);
        Assert.True(GoogleUmpManager.isShowingConsentForm);
        // This flag means that the step has ended, not that the form is up, so it stays false
        // while the player is deciding.
        Assert.False(GoogleUmpManager.didAskForConsent);
        // The ad manager started meanwhile and was told that consent is not known yet.
        Assert.Equal([false], world.MediationConsents());

        world.Tap("btnConsentAccept");
        world.StepSeconds(0.5);

        Assert.False(world.FormVisible);
        Assert.False(GoogleUmpManager.isShowingConsentForm);
        Assert.True(GoogleUmpManager.didAskForConsent);
        Assert.True(GoogleUmpManager.didAskForConsentSuccess);
        // The whole list is compared, so a step that is repeated, left out or moved fails here.
        Assert.Equal(
            ["mobile_ads_initialize", "mobile_ads_initialized", "request_consent_info_update", "consent_info_updated", "load_consent_form",
             "consent_form_loaded", "show_consent_form", "consent_form_dismissed"],
            world.ConsentCalls());
        var tcf = world.Runtime.Preferences.GetString(DesktopConsentSdk.TcStringKey);
        Assert.True(TcfConsentString.HasPurposeConsent(tcf, 1));
        Assert.Equal(1, world.Runtime.Preferences.GetInt(DesktopConsentSdk.GdprAppliesKey));

        Assert.Equal(["1YNN"], world.UspStrings());
        var billboard = Assert.Single(world.BillboardUpdates());
        // The billboard vendor must get the very string that was stored, not one built a second
        // time.
        Assert.Equal((tcf, true, "1YNN"), ((string?)billboard["tcf"], (bool?)billboard["gdpr"], (string?)billboard["usp"]));
        Assert.Equal([false, true], world.MediationConsents());
        var others = Assert.Single(world.OtherNetworkUpdates());
        // The first parameter is left out and the other four are compared by position; the tests
        // below read the string as arg1 and the US one as arg3.
        Assert.Equal(new object?[] { true, tcf, false, "1YNN" }, others.Parameters!.Skip(1).Select(p => p.Value));
        // The SDKs answer on worker threads; everything the manager does with the answers runs on the main thread.
        Assert.All(world.Services.CallsTo(EventTap.Native), c => Assert.Equal(world.MainThread, c.Thread));
    }

    [Fact]
    public void Declining_stores_a_string_without_consent_and_the_vendors_hear_no_consent()
    {
        using var world = new ConsentWorld(new ServiceSwitches { consentFormAnswer = "decline" });
        world.StepSeconds(1);

        Assert.True(GoogleUmpManager.didAskForConsentSuccess);
        var tcf = world.Runtime.Preferences.GetString(DesktopConsentSdk.TcStringKey);
        Assert.NotEmpty(tcf);
        Assert.False(TcfConsentString.HasPurposeConsent(tcf, 1));
        // The last entry is the one that counts: an earlier false only says that the answer was
        // not known yet.
        Assert.Equal(false, world.MediationConsents()[^1]);
        Assert.Equal(tcf, world.OtherNetworkUpdates().Single()["arg1"]);
    }

    [Fact]
    public void Where_consent_is_not_required_an_offered_form_is_loaded_but_not_shown()
    {
        // Status 1 is "not required"; a form is still on offer, so loading it and showing it can
        // be told apart.
        using var world = new ConsentWorld(new ServiceSwitches { consentStatus = 1, gdprApplies = false });
        world.StepSeconds(1);

        Assert.Contains("consent_form_loaded", world.ConsentCalls());
        Assert.DoesNotContain("show_consent_form", world.ConsentCalls());
        Assert.False(world.FormVisible);
        Assert.True(GoogleUmpManager.didAskForConsent);
        // The step is over but no consent was obtained, so the vendor update does not run and no
        // US privacy string is sent.
        Assert.False(GoogleUmpManager.didAskForConsentSuccess);
        Assert.False(world.Manager.IsEditAvailable());
        Assert.Empty(world.UspStrings());
        // The mediation SDK, told "not known yet" at its start, hears that no consent is needed.
        Assert.Equal([false, true], world.MediationConsents());
    }

    [Fact]
    public void A_returning_player_is_obtained_at_once_without_a_form_and_the_vendor_update_runs()
    {
        using var world = new ConsentWorld(storedAnswer: true, withAds: false);
        // Stepping frame by frame stops in the very frame the step ends; a longer step could hide
        // a vendor update that begins too late. The limit of 30 frames keeps a step that never
        // ends from hanging the test.
        for (var frame = 0; frame < 30 && !GoogleUmpManager.didAskForConsent; frame++)
        {
            world.Step();
        }

        // In the frame the step ends, consent is on record and the vendor update has begun.
        Assert.True(GoogleUmpManager.didAskForConsent);
        Assert.True(GoogleUmpManager.didAskForConsentSuccess);
        Assert.Equal(["1YNN"], world.UspStrings());
        world.StepSeconds(0.5);
        Assert.DoesNotContain("load_consent_form", world.ConsentCalls());
        Assert.False(world.FormVisible);
        Assert.True(world.Manager.IsEditAvailable());
        // This vendor is updated although there is no ad manager.
        Assert.Single(world.BillboardUpdates());
        // Mediation and the other networks wait for the ad manager, which this world never starts.
        Assert.Empty(world.MediationConsents());
        Assert.Empty(world.OtherNetworkUpdates());
    }

    [Fact]
    public void Toggling_do_not_sell_resends_the_us_privacy_string_to_every_vendor()
    {
        using var world = new ConsentWorld(storedAnswer: true);
        world.StepSeconds(1);

        // The setting alone sends nothing: the vendors hear of it through the update called next.
        world.SetDoNotSell(true);
        world.Manager.UpdateConsentForVendors();
        world.StepSeconds(0.5);
        world.SetDoNotSell(false);
        world.Manager.UpdateConsentForVendors();
        world.StepSeconds(0.5);

        // The third character is the opt-out from sale, so it turns to Y with the switch and back
        // to N. The first entry comes from the stored answer at start-up.
        Assert.Equal(["1YNN", "1YYN", "1YNN"], world.UspStrings());
        Assert.Equal(["1YNN", "1YYN", "1YNN"], world.BillboardUpdates().Select(c => c["usp"]));
        Assert.Equal(["1YNN", "1YYN", "1YNN"], world.OtherNetworkUpdates().Select(c => c["arg3"]));
        // After the start-up's "not known yet": the obtained answer, then each toggle.
        Assert.Equal(["false", "false", "true", "false"], world.DoNotSellValues());
        Assert.Equal([false, true, true, true], world.MediationConsents());
    }

    [Fact]
    public void Toggles_while_the_ad_manager_is_not_ready_leave_one_pending_update_with_the_last_choice()
    {
        // Mediation needs three seconds to start, so the first update and all five toggles fall in
        // the time before it is ready.
        using var world = new ConsentWorld(new ServiceSwitches { mediationInitSeconds = 3 }, storedAnswer: true);
        world.StepSeconds(1);
        for (var i = 0; i < 5; i++)
        {
            // True for i = 0, 2 and 4, so the last of the five choices is "do not sell".
            world.SetDoNotSell(i % 2 == 0);
            world.Manager.UpdateConsentForVendors();
            world.Step();
        }

        world.StepSeconds(3);

        // One update from the stored answer and five from the toggles: these two go out at once
        // each time, while the networks behind the ad manager get a single one with the last
        // choice.
        Assert.Equal(6, world.UspStrings().Length);
        Assert.Equal(6, world.BillboardUpdates().Count);
        var others = Assert.Single(world.OtherNetworkUpdates());
        Assert.Equal("1YYN", others["arg3"]);
        // The skipped entry is the value sent at start-up; after it only the final choice may
        // arrive, none of those in between.
        Assert.Equal(["true"], world.DoNotSellValues().Skip(1));
    }

    [Fact]
    public void The_edit_button_forces_the_form_when_consent_is_obtained_and_its_answer_replaces_the_old_one()
    {
        using var world = new ConsentWorld(new ServiceSwitches { consentFormAnswer = "click" }, storedAnswer: true);
        world.StepSeconds(1);
        Assert.False(world.FormVisible);
        Assert.True(world.Manager.IsEditAvailable());

        // A paused game, as under a settings popup: by the time the form is up the time scale has
        // to be 1 again.
        world.Runtime.Clock.TimeScale = 0f;
        world.Manager.LoadConsentForm(true);
        // The second request comes while the first is still running and must not show the form
        // twice.
        world.Manager.LoadConsentForm(true);
        world.StepSeconds(0.5);
        Assert.True(world.FormVisible);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        Assert.Single(world.ConsentCalls(), c => c == "show_consent_form");

        world.Tap("btnConsentDecline");
        world.StepSeconds(0.5);

        Assert.False(world.FormVisible);
        Assert.False(TcfConsentString.HasPurposeConsent(world.Runtime.Preferences.GetString(DesktopConsentSdk.TcStringKey), 1));
        // One update from the stored answer at start-up and one from the new answer.
        Assert.Equal(2, world.OtherNetworkUpdates().Count);
        Assert.Equal(false, world.MediationConsents()[^1]);
    }

    /// <summary>
    /// Each entry stops the step at a different point; its name serves only as the message when an
    /// assertion fails.
    /// </summary>
    public static TheoryData<string, ServiceSwitches> Failures => new()
    {
        { "update error", new ServiceSwitches { consentUpdateError = "network" } },
        { "no form", new ServiceSwitches { consentFormAvailable = false } },
        { "load error", new ServiceSwitches { consentLoadError = "broken form" } },
        { "show error", new ServiceSwitches { consentDismissError = "activity gone" } },
        { "unknown status", new ServiceSwitches { consentStatus = 0, consentFormAvailable = false } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_step_ends_without_success_and_mediation_hears_no_consent(string failure, ServiceSwitches switches)
    {
        using var world = new ConsentWorld(switches);
        world.StepSeconds(1);

        Assert.True(GoogleUmpManager.didAskForConsent, failure);
        Assert.False(GoogleUmpManager.didAskForConsentSuccess, failure);
        Assert.False(GoogleUmpManager.isShowingConsentForm, failure);
        Assert.False(world.FormVisible, failure);
        Assert.Empty(world.UspStrings());
        Assert.All(world.MediationConsents(), c => Assert.Equal(false, c));
        // The first false is sent at the ad manager's start, the second when the step ends without
        // success.
        Assert.Equal(2, world.MediationConsents().Length);
    }

    [Fact]
    public void A_consent_sdk_that_never_answers_leaves_the_step_open_and_the_form_unasked()
    {
        // A delay of -1 means that the SDK never answers.
        using var world = new ConsentWorld(new ServiceSwitches { consentDelaySeconds = -1 });
        world.StepSeconds(5);

        Assert.False(GoogleUmpManager.didAskForConsent);
        Assert.DoesNotContain("consent_info_updated", world.ConsentCalls());
        // The ad manager does not wait for consent: it starts anyway, having been told just once
        // that there is none yet.
        Assert.True(world.Ads!.isInitialized);
        Assert.Equal([false], world.MediationConsents());
    }

    /// <summary>
    /// Only the failing read of the consent string takes consent away, as nothing is then left to
    /// prove it. The two calls that send data on may fail without changing what mediation hears.
    /// </summary>
    [Theory]
    [InlineData("getTCFv2String", false)]
    // Unknown whether GDPR applies: it is taken to apply, and the stored string still grants consent.
    [InlineData("getGdprApplies", true)]
    [InlineData("setUspString", true)]
    [InlineData("UpdateConsent", true)]
    public void A_throwing_bridge_call_is_logged_and_the_update_goes_on_without_taking_the_failure_for_consent(string method, bool consent)
    {
        using var world = new ConsentWorld(new ServiceSwitches { throwingBridgeCall = method }, storedAnswer: true);
        world.StepSeconds(1);

        // The failure has to show up in the log, while the assertions below demand that the later
        // vendors are still served.
        Assert.NotEmpty(world.Services.Errors);
        Assert.Single(world.BillboardUpdates());
        Assert.Single(world.OtherNetworkUpdates());
        Assert.Equal(consent, world.MediationConsents()[^1]);
    }

    [Fact]
    public void A_billboard_start_up_that_gave_up_gets_no_user_data_and_the_rest_is_still_updated()
    {
        // Here the billboard SDK never became ready, so it has to be passed over without holding
        // up the others.
        using var world = new ConsentWorld(storedAnswer: true, billboardGaveUp: true);
        world.StepSeconds(1);

        Assert.Empty(world.BillboardUpdates());
        Assert.Single(world.OtherNetworkUpdates());
        Assert.Equal(true, world.MediationConsents()[^1]);
    }
}

public sealed class ConsentSwitchesAndStringTests
{
    [Fact]
    public void The_consent_switches_are_read_from_the_file()
    {
        var switches = ServiceSwitches.Parse("""
            {"consentStatus": 3, "consentFormAvailable": false, "consentUpdateError": "u", "consentLoadError": "l",
             "consentDismissError": "d", "consentDelaySeconds": "never", "consentFormAnswer": "decline", "gdprApplies": false}
            """);
        // The word "never" is read as the delay -1, the value used elsewhere for an SDK that does
        // not answer.
        Assert.Equal((3, false, "u", "l", "d", -1.0, "decline", false),
            (switches.consentStatus, switches.consentFormAvailable, switches.consentUpdateError, switches.consentLoadError,
             switches.consentDismissError, switches.consentDelaySeconds, switches.consentFormAnswer, switches.gdprApplies));
    }

    /// <summary>
    /// Covers values out of range, of the wrong JSON type and outside the known words. The message
    /// must name the switch, so that whoever edits the file can find it.
    /// </summary>
    [Theory]
    [InlineData("""{"consentStatus": 4}""", "consentStatus")]
    [InlineData("""{"consentStatus": "Obtained"}""", "consentStatus")]
    [InlineData("""{"consentFormAnswer": "later"}""", "consentFormAnswer")]
    [InlineData("""{"consentDelaySeconds": -2}""", "consentDelaySeconds")]
    [InlineData("""{"gdprApplies": 1}""", "gdprApplies")]
    public void A_bad_consent_switch_is_refused_by_name(string json, string named)
    {
        var error = Assert.ThrowsAny<FormatException>(() => ServiceSwitches.Parse(json));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("consentStatus")]
    [InlineData("trackingStatus")]
    public void A_status_switch_is_a_whole_number_from_0_to_3(string name)
    {
        Assert.Equal(0, Status("0"));
        Assert.Equal(3, Status("3"));
        // Beside the neighbours of the range come a fraction, a quoted number, null and a number
        // one above the largest int; each must give the same message, not an overflow or a
        // conversion error.
        foreach (var bad in new[] { "-1", "4", "1.5", "\"2\"", "null", "2147483648" })
        {
            var error = Assert.Throws<FormatException>(() => Status(bad));
            Assert.Equal($"\"{name}\" must be 0, 1, 2 or 3", error.Message);
        }

        int? Status(string value)
        {
            // The value goes into the JSON as it stands, so 1.5 arrives as a number and "2" with
            // its quotes as a string.
            var switches = ServiceSwitches.Parse($"{{\"{name}\": {value}}}");
            return name == "consentStatus" ? switches.consentStatus : switches.trackingStatus;
        }
    }

    [Fact]
    public void An_answer_is_a_version_2_core_string_whose_purposes_follow_the_answer()
    {
        // Both strings are built for the same moment, since the times inside them would otherwise
        // differ as well.
        var when = new DateTimeOffset(2026, 12, 25, 6, 0, 0, TimeSpan.Zero);
        var accepted = TcfConsentString.Build(true, when, "de");
        var declined = TcfConsentString.Build(false, when, "de");

        // Turns the URL-safe alphabet back into plain Base64 and restores the padding by rounding
        // the length up to a multiple of four: 35 characters give 38 / 4 * 4 = 36, so one "=" is
        // added.
        var bytes = Convert.FromBase64String(accepted.Replace('-', '+').Replace('_', '/').PadRight((accepted.Length + 3) / 4 * 4, '='));
        // The version is the first six bits, which are the upper six of the first byte.
        Assert.Equal(2, bytes[0] >> 2);
        Assert.DoesNotContain('=', accepted);
        Assert.All(Enumerable.Range(1, TcfConsentString.PurposeCount), p => Assert.True(TcfConsentString.HasPurposeConsent(accepted, p)));
        // A purpose beyond those the game asks for is not granted, even in an accepted string.
        Assert.False(TcfConsentString.HasPurposeConsent(accepted, TcfConsentString.PurposeCount + 1));
        // A refusal is checked over all 24 purpose bits of the core string, not only those that an
        // acceptance sets.
        Assert.All(Enumerable.Range(1, 24), p => Assert.False(TcfConsentString.HasPurposeConsent(declined, p)));
        // Only the answer differs between the two up to the purposes.
        Assert.Equal(accepted[..25], declined[..25]);
        // A segment after the core one is ignored.
        Assert.True(TcfConsentString.HasPurposeConsent(accepted + ".YAAAAAAAAAAA", 1));
    }

    /// <summary>
    /// A region after the language is cut off, and a name too short to give two letters falls back
    /// to EN.
    /// </summary>
    [Theory]
    [InlineData("de", "DE")]
    [InlineData("pt-BR", "PT")]
    [InlineData("x", "EN")]
    public void A_stored_answer_carries_the_first_two_letters_of_the_game_language_else_EN(string language, string recorded)
    {
        var runtime = new Runtime();
        Localization.Of(runtime).CurrentLanguage = language;

        new DesktopConsentSdk(new ServiceSwitches(), new ServiceQueue(), runtime).StoreAnswer(true);

        var tcf = runtime.Preferences.GetString(DesktopConsentSdk.TcStringKey);
        var bytes = Convert.FromBase64String(tcf.Replace('-', '+').Replace('_', '/').PadRight((tcf.Length + 3) / 4 * 4, '='));
        // The language follows the version, two times, two ids and the screen: six bits per letter, A = 0.
        int Bits(int from, int count) => Enumerable.Range(from, count).Aggregate(0, (v, i) => (v << 1) | ((bytes[i / 8] >> (7 - i % 8)) & 1));
        // The sum is 108, so the first letter lies in bits 108 to 113 and the second in 114 to
        // 119. For "DE" they hold 3 and 4, which added to 'A' give the letters back.
        const int LanguageAt = 6 + 36 + 36 + 12 + 12 + 6;
        Assert.Equal(recorded, new string([(char)('A' + Bits(LanguageAt, 6)), (char)('A' + Bits(LanguageAt + 6, 6))]));
    }

    /// <summary>
    /// There is nothing to compare: the test passes if the call returns without throwing.
    /// </summary>
    [Fact]
    public void An_answer_with_no_runtime_to_store_it_in_is_dropped_without_failing() =>
        new DesktopConsentSdk(new ServiceSwitches(), new ServiceQueue(), null).StoreAnswer(true);

    /// <summary>
    /// Whatever cannot be read must count as no consent, and without an exception. "CQ" is only two
    /// characters, 12 bits, and ends long before the purposes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64 !")]
    [InlineData("CQ")]
    [InlineData("BOEFEAyOEFEAyAHABDENAI4AAAB9vABAASA")]
    public void A_missing_malformed_or_older_string_grants_nothing(string? tcString) =>
        Assert.False(TcfConsentString.HasPurposeConsent(tcString, 1));
}
