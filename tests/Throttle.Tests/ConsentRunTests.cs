/*
 * Follows the consent step through the event log of headless runs and checks what the ad services
 * are told afterwards. A test writes services.json if it needs other switches than the default
 * ones, runs the program and reads the events back. Calls turns the event lines into short
 * strings, and the order of their positions shows which call came first. Two of the tests start
 * the program twice on one data directory, so that the second run meets what the first one saved.
 */
namespace Throttle.Tests;

/// <summary>The consent step in headless runs of the program, steered by the data directory's switches.</summary>
public sealed class ConsentRunTests
{
    /// <summary>
    /// Gives one string per line, such as "consent show_consent_form", in the same order as the
    /// input. A position found in the result is therefore also the position in lines, which the
    /// tests use to reach the parameters of a call.
    /// </summary>
    private static List<string> Calls(List<System.Text.Json.JsonElement> lines) =>
        lines.Select(l => l.GetProperty("to").GetString() + " " + l.GetProperty("name").GetString()).ToList();

    [Fact]
    public void A_fresh_player_accepts_the_form_the_vendors_hear_it_and_the_next_launch_asks_no_more()
    {
        using var run = new ProgramRun();
        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--level", "1", "--data-dir", run.DataDirectory, "--max-seconds", "3", "--events", events);
        Assert.True(result.Code == 0, result.Errors);

        var lines = ProgramRun.ReadLines(events);
        var calls = Calls(lines);
        var dismissed = calls.IndexOf("consent consent_form_dismissed");
        // IndexOf gives -1 for a missing call. The form must be found at 0 or later and before the
        // dismissal, so a missing dismissal fails here too.
        Assert.True(calls.IndexOf("consent show_consent_form") is >= 0 and var shown && shown < dismissed, string.Join(", ", calls));
        Assert.Equal("accept", ProgramRun.Param(lines[dismissed], "answer").GetString());
        // The search begins at the dismissal, so a set_consent logged earlier is passed over and
        // cannot be mistaken for the answer to the form.
        var consent = calls.FindIndex(dismissed, c => c == "mediation set_consent");
        Assert.True(consent > dismissed, string.Join(", ", calls));
        Assert.True(ProgramRun.Param(lines[consent], "consent").GetBoolean());
        // Starts from the mediation call, which makes the order part of the check: mediation hears
        // the consent first, the native side after it.
        var others = calls.FindIndex(consent, c => c == "native UpdateConsent");
        Assert.True(others > consent, string.Join(", ", calls));
        Assert.StartsWith("C", ProgramRun.Param(lines[others], "arg1").GetString());

        // Uses the same data directory, so the program finds the answer of the first run. The log
        // of this run must show the status Obtained and no form.
        var again = run.Run("--headless", "--data-dir", run.DataDirectory, "--max-seconds", "3", "--events", events);
        Assert.True(again.Code == 0, again.Errors);
        var second = ProgramRun.ReadLines(events);
        var updated = second.Single(l => l.GetProperty("name").GetString() == "consent_info_updated");
        Assert.Equal("Obtained", ProgramRun.Param(updated, "status").GetString());
        Assert.DoesNotContain("consent show_consent_form", Calls(second));
        Assert.Contains("native UpdateConsent", Calls(second));
    }

    /// <summary>The whole chain with the default switches: once the form is accepted, every ad side starts and hears it.</summary>
    [Fact]
    public void After_a_fresh_players_accept_the_audio_ads_start_and_the_billboards_fill_as_the_car_passes()
    {
        using var run = new ProgramRun();
        var events = run.PathOf("events.jsonl");
        var result = run.Run("--headless", "--autoplay", "--level", "1", "--data-dir", run.DataDirectory, "--max-seconds", "40", "--events", events);
        Assert.True(result.Code == 0, result.Errors);

        var lines = ProgramRun.ReadLines(events);
        var calls = Calls(lines);
        var dismissed = calls.IndexOf("consent consent_form_dismissed");
        Assert.True(dismissed >= 0, string.Join(", ", calls));
        // Returns the position of the first occurrence of a call and fails unless it lies after
        // the dismissal. Because the first occurrence is taken, a call made too early fails even
        // if it is repeated later; a missing one gives -1 and fails as well.
        int After(string call)
        {
            var at = calls.IndexOf(call);
            Assert.True(at > dismissed, call + " is missing or came before the consent step ended: " + string.Join(", ", calls));
            return at;
        }

        Assert.True(ProgramRun.Param(lines[calls.FindIndex(dismissed, c => c == "mediation set_consent")], "consent").GetBoolean());
        After("audio_ads odeo_init");
        After("audio_ads audiomob_init");
        var init = After("billboard Init");
        // Looks from Init onwards, so only user data sent to the started SDK counts.
        Assert.True(calls.FindIndex(init, c => c == "billboard UpdateUserData") > init, string.Join(", ", calls));
        // Deliveries logged before Init would not satisfy this, as the lines ahead of it are
        // skipped.
        Assert.Contains("billboard AdDelivered", calls.Skip(init));
    }

    [Fact]
    public void With_a_consent_sdk_that_never_answers_a_level_plays_and_ends_as_usual()
    {
        using var run = new ProgramRun();
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "services.json"), """{"consentDelaySeconds": "never"}""");
        var events = run.PathOf("events.jsonl");
        // The script claims the daily reward and then presses at 1 to drive. The level has to be
        // won within the 25 seconds although no consent answer ever comes.
        var result = run.Run("--headless", "--level", "1", "--data-dir", run.DataDirectory, "--max-seconds", "25", "--events", events,
            "--script", run.WriteScript(ProgramRun.ClaimDailyReward, "1 press"));
        Assert.True(result.Code == 0, result.Errors);

        var lines = ProgramRun.ReadLines(events);
        Assert.Contains("consent request_consent_info_update", Calls(lines));
        // Together with the line above, this shows that the request went out and stayed
        // unanswered, so the checks below really test the waiting state.
        Assert.DoesNotContain("consent consent_info_updated", Calls(lines));
        // No ad side starts: the audio SDKs and the billboard SDK wait on the consent step, and mediation never
        // hears consent given.
        Assert.DoesNotContain(lines, l => l.GetProperty("to").GetString() == "audio_ads");
        Assert.DoesNotContain("billboard Init", Calls(lines));
        // Passes when no set_consent was logged at all; if there are some, none may carry true.
        Assert.All(lines.Where(l => l.GetProperty("name").GetString() == "set_consent"), l => Assert.False(ProgramRun.Param(l, "consent").GetBoolean()));
        Assert.Contains(lines, l => l.GetProperty("to").GetString() == "engine" && l.GetProperty("name").GetString() == "game_end"
            && ProgramRun.Param(l, "win").GetBoolean());
    }

    [Fact]
    public void A_form_that_waits_for_a_click_is_answered_by_the_script_or_by_the_pilot()
    {
        using var run = new ProgramRun();
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "services.json"), """{"consentFormAnswer": "click"}""");
        var events = run.PathOf("events.jsonl");
        // The click at 1 is what answers the form here, and the run ends at 2.
        var clicked = run.Run("--headless", "--level", "1", "--data-dir", run.DataDirectory, "--max-seconds", "2", "--events", events,
            "--script", run.WriteScript("1 click btnConsentDecline"));
        Assert.True(clicked.Code == 0, clicked.Errors);
        var declined = ProgramRun.ReadLines(events).Single(l => l.GetProperty("name").GetString() == "consent_form_dismissed");
        Assert.Equal("decline", ProgramRun.Param(declined, "answer").GetString());
        // A dismissal before 1.0 would mean that the form closed without waiting for the script's
        // click.
        Assert.True(declined.GetProperty("t").GetDouble() >= 1.0);

        // A player who has claimed today's reward, so no other popup's button lies under the form's.
        using var piloted = new ProgramRun();
        // This run only prepares the saved data. services.json is written after it, so the waiting
        // form does not yet apply while the reward is claimed.
        var setup = piloted.Run("--headless", "--level", "1", "--data-dir", piloted.DataDirectory, "--max-seconds", "1",
            "--script", piloted.WriteScript(ProgramRun.ClaimDailyReward));
        Assert.True(setup.Code == 0, setup.Errors);
        File.WriteAllText(Path.Combine(piloted.DataDirectory, "services.json"), """{"consentFormAnswer": "click", "consentStatus": 2}""");
        var pilotEvents = piloted.PathOf("events.jsonl");
        // No script is passed, which leaves the pilot as the one to answer the form.
        var result = piloted.Run("--headless", "--autoplay", "--data-dir", piloted.DataDirectory, "--max-seconds", "30", "--events", pilotEvents);
        Assert.True(result.Code == 0, result.Errors);
        var lines = ProgramRun.ReadLines(pilotEvents);
        // The pilot accepts the form first thing, before the car is driven (its presses under the form would not drive it).
        var accepted = lines.Single(l => l.GetProperty("name").GetString() == "consent_form_dismissed");
        Assert.Equal("accept", ProgramRun.Param(accepted, "answer").GetString());
        var started = lines.First(l => l.GetProperty("name").GetString() == "game_start");
        // Compares with the first game_start, so no level may begin while the form is still up.
        Assert.True(accepted.GetProperty("t").GetDouble() < started.GetProperty("t").GetDouble(), "the pilot left the form up");
        Assert.Contains(lines, l => l.GetProperty("to").GetString() == "engine" && l.GetProperty("name").GetString() == "game_end"
            && ProgramRun.Param(l, "win").GetBoolean());
    }
}
