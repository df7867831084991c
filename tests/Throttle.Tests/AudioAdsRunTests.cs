using System.Text;

namespace Throttle.Tests;

/// <summary>The audio-ad start-up in a headless run of the program, steered by the files of the data directory.</summary>
public sealed class AudioAdsRunTests
{
    private static readonly string[] StartUp =
    [
        "odeo_set_gdpr_consent", "odeo_set_do_not_sell", "odeo_set_player_id", "odeo_set_child_directed", "odeo_set_log_level", "odeo_init",
        "audiomob_configure", "audiomob_init", "audiomob_activate", "odeo_initialized", "odeo_create_ad_unit", "odeo_ad_availability",
    ];

    /// <summary>
    /// The audio SDKs wait for the consent step; once it has run, the whole start-up follows, up to the prepared
    /// unit reporting its ad. The attribution
    /// id shows masked in the event log and the log, and whole nowhere.
    /// </summary>
    [Fact]
    public void The_audio_ad_start_up_follows_the_consent_step_and_the_attribution_id_is_never_shown_whole()
    {
        using var run = new ProgramRun();
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "services.json"),
            """{"attributionIdSeconds": 0.5, "odeoInitSeconds": 0.5, "odeoAvailabilitySeconds": 1, "odeoApiKeyAndroid": "logo-key-1234"}""");
        File.WriteAllText(Path.Combine(run.DataDirectory, "remote-config.json"), """{"AudioAdsConfig": {"odeo": 1, "audioMob": 0}}""");
        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "12", "--events", events);
        Assert.True(result.Code == 0, result.Errors);

        var lines = ProgramRun.ReadLines(events);
        var adid = File.ReadAllText(Path.Combine(run.DataDirectory, "attribution-id.txt"));
        Assert.Matches("^[0-9a-f]{32}$", adid);
        var masked = adid[..4] + "…";
        var idLine = Assert.Single(lines, l => l.GetProperty("to").GetString() == "attribution" && l.GetProperty("name").GetString() == "attribution_id");
        Assert.Equal(masked, ProgramRun.Param(idLine, "adid").GetString());
        var log = File.ReadAllText(Path.Combine(run.DataDirectory, "throttle.log"), Encoding.UTF8);
        foreach (var text in new[] { File.ReadAllText(events), log, result.Output, result.Errors })
        {
            Assert.DoesNotContain(adid, text, StringComparison.Ordinal);
            Assert.DoesNotContain("logo-key-1234", text, StringComparison.Ordinal);
        }

        // The consent step (answered from the switches headless) comes before any call to the audio SDKs.
        var firstAudio = lines.FindIndex(l => l.GetProperty("to").GetString() == "audio_ads");
        Assert.InRange(lines.FindLastIndex(l => l.GetProperty("to").GetString() == "consent" && l.GetProperty("name").GetString() == "consent_form_dismissed"), 0, firstAudio - 1);
        var audio = lines.Where(l => l.GetProperty("to").GetString() == "audio_ads").ToList();
        var names = audio.Select(l => l.GetProperty("name").GetString()).Where(n => n != "odeo_on_pause").ToList();
        Assert.Equal(StartUp, names);
        Assert.Equal(masked, ProgramRun.Param(audio.Single(l => l.GetProperty("name").GetString() == "odeo_set_player_id"), "player_id").GetString());
        Assert.Equal("set", ProgramRun.Param(audio.Single(l => l.GetProperty("name").GetString() == "odeo_init"), "api_key").GetString());
        Assert.True(ProgramRun.Param(audio.Single(l => l.GetProperty("name").GetString() == "odeo_ad_availability"), "available").GetBoolean());
        // The end of the run is the app's pause, which reaches the started SDK.
        Assert.True(ProgramRun.Param(audio.Last(l => l.GetProperty("name").GetString() == "odeo_on_pause"), "paused").GetBoolean());
        Assert.Contains("AudioAds current active ads = Odeo", log, StringComparison.Ordinal);
        Assert.Contains("AudioAds PlayOn SetAdjustId = " + masked, log, StringComparison.Ordinal);
    }
}
