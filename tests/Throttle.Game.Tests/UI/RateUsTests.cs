using Throttle.Engine.Input;
using Throttle.Game.Platform;
using Throttle.Game.Services;
using Throttle.Game.Tests.Services;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.RateUs;

namespace Throttle.Game.Tests.UI;

/// <summary>The rate-us prompt in the whole game: the count after each completed level, the star screen and its answers.</summary>
public sealed class RateUsTests
{
    /// <summary>
    /// Counts completed levels. A refusal sets it back to 0, and five stars set it to -1, which
    /// stops the prompt.
    /// </summary>
    private const string Played = RateUsManager.kNumberOfLevelPlayed;
    /// <summary>
    /// Raises the threshold by 30 levels for each refusal: 15 with none, 45 with one, 75 with two.
    /// </summary>
    private const string Refused = RateUsManager.kNumberOfTimePlayerRefused;

    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void CompletingTheLevelThatTakesTheCountPastFifteenOpensTheStarScreenOverTheNextLevelAndLeavesTheCountStored(int countBefore, bool opens)
    {
        using var world = new RateUsWorld();
        world.Prefs.SetInt(Played, countBefore);

        world.CompleteLevel();
        Assert.Equal(opens, world.Manager.Owner.ActiveSelf);
        // The game has already moved on to level 2 when the screen is up, yet the event below must
        // carry level 1.
        Assert.Equal(2, world.Screen.Data.PlayerLevel);
        // Both cases end at 15: 14 is raised by one without a prompt, while 15 opens the screen
        // and is left as it was.
        Assert.Equal(15, world.Prefs.GetInt(Played));
        var shown = world.RatingScreenEvents();
        Assert.Equal(opens ? 1 : 0, shown.Count);
        if (!opens)
        {
            return;
        }

        // Sent for the level just completed; the star screen answers the back key first.
        Assert.Equal(1, shown[0].Parameters!.Single(p => p.Key == "level").Value);
        var backKey = PressBackKeyController.instance!;
        var entries = backKey.onKeyBackClicked.Count;
        Assert.True(PressBackKeyController.SameCallback(backKey.onKeyBackClicked[^1], world.Manager.OnButtonBackClicked));

        // A second open while it is up changes nothing: no second back-key entry, no second event.
        world.Manager.Show();
        Assert.Equal(entries, backKey.onKeyBackClicked.Count);
        Assert.Single(world.RatingScreenEvents());
        // No star is lit and the rate button is disabled until a star is chosen.
        Assert.All(world.Manager.stars, s => Assert.False(s.foreground!.Owner.ActiveSelf));
        Assert.False(world.Manager.btnRate!.Interactable);
    }

    [Theory]
    [InlineData("btnStar1", 1)]
    [InlineData("btnStar4", 4)]
    [InlineData("btnClose", 0)]
    [InlineData("back", 0)]
    public void AnythingButFiveStarsIsOneRefusalEvenWithASecondAnswerWhileItClosesAndTheNextPromptComesFortySixLevelsOn(string answer, int stars)
    {
        // A star answer keeps the screen up for a moment to show the lit stars, while the close
        // button and the back key hide it at once.
        var closesAfterAMoment = stars > 0;
        using var world = new RateUsWorld();
        world.Prefs.SetInt(Played, 15);
        world.CompleteLevel();
        var backKey = PressBackKeyController.instance!;
        var entriesWithScreen = backKey.onKeyBackClicked.Count;

        world.Answer(answer);
        Assert.Equal(closesAfterAMoment, world.Manager.Owner.ActiveSelf);

        // The first answer ends the screen: a tap on another star or the back key while it closes counts nothing.
        if (closesAfterAMoment)
        {
            // Choosing star 4 lights four stars, not just the tapped one.
            Assert.Equal(stars, world.Manager.stars.Count(s => s.foreground!.Owner.ActiveSelf));
            world.Answer("btnStar2");
            world.Answer("back");
            world.Screen.StepSeconds(0.25);
            Assert.False(world.Manager.Owner.ActiveSelf);
        }

        Assert.Equal(1, world.Prefs.GetInt(Refused));
        Assert.Equal(0, world.Prefs.GetInt(Played));
        // Only the screen's own entry has gone. An extra back press during the closing must not
        // remove another popup's entry.
        Assert.Equal(entriesWithScreen - 1, backKey.onKeyBackClicked.Count);
        Assert.Contains(world.Screen.Game.Lines, l => l.Message == "Rate Later");
        Assert.False(PopupNoticeController.isShowing());

        // With one refusal the threshold is 45: the 46th completed level after it asks again.
        for (var level = 1; level <= 45; level++)
        {
            // Called directly, which counts a level without playing one. The count climbs from 0
            // to 45 with no prompt, and the next call finds it at the threshold and opens the
            // screen.
            world.Manager.CheckIfPromptRateDialogue();
        }

        Assert.False(world.Manager.Owner.ActiveSelf);
        Assert.Equal(45, world.Prefs.GetInt(Played));
        world.Manager.CheckIfPromptRateDialogue();
        Assert.True(world.Manager.Owner.ActiveSelf);
        Assert.Equal(2, world.RatingScreenEvents().Count);
    }

    /// <summary>
    /// The cases cover each branch: from level 21 on, the review flow is requested and launched. A
    /// failed request falls back to the store link, a failed launch only logs its error, and level
    /// 20 goes straight to the link without a log line.
    /// </summary>
    [Theory]
    [InlineData(21, "Success", new[] { "RequestReviewFlow", "LaunchReviewFlow" }, "Launch Review Flow Success")]
    [InlineData(34, "LaunchError", new[] { "RequestReviewFlow", "LaunchReviewFlow" }, "Launch Review Flow Error: ErrorInternal")]
    [InlineData(34, "RequestError", new[] { "RequestReviewFlow", "OpenURL" }, "Request Flow Error: ErrorStoreNotFound")]
    [InlineData(20, "Success", new[] { "OpenURL" }, null)]
    public void FiveStarsOpenTheReviewOnAndroidFiveOrTheStoreLinkAndEndThePromptsForGood(int sdkLevel, string reviewResult, string[] calls, string? logLine)
    {
        using var world = new RateUsWorld(s =>
        {
            s.androidSdkLevel = sdkLevel;
            s.reviewResult = reviewResult;
        });
        var rated = 0;
        RateUsManager.onRateApp = () => rated++;
        // Two refusals so far: the threshold is 15 + 15 x 2 x 2 = 75.
        world.Prefs.SetInt(Played, 75);
        world.Prefs.SetInt(Refused, 2);
        world.CompleteLevel();
        Assert.True(world.Manager.Owner.ActiveSelf);

        world.Answer("btnStar5");
        // A back press after the five-star tap must not turn the answer into a refusal, so the
        // refusal count below is still 2.
        world.Answer("back");
        world.Screen.Step(3);
        Assert.False(world.Manager.Owner.ActiveSelf);
        Assert.Equal(1, rated);
        // Other services are recorded in the same list, so only the review calls are kept, in the
        // order they were made.
        var review = world.Calls.Where(c => c.To == EventTap.Review).ToList();
        Assert.Equal(calls, review.Select(c => c.Name));
        if (review.LastOrDefault(c => c.Name == "OpenURL") is { } link)
        {
            // Headless: recorded, not opened.
            Assert.Equal("market://details?id=" + ServiceSwitches.DefaultPackageName, link["url"]);
            Assert.Equal(false, link["opened"]);
        }

        if (logLine != null)
        {
            Assert.Contains(world.Screen.Game.Lines, l => l.Message == logLine);
        }

        // -1 marks the prompt as finished. The 200 checks that follow go far beyond the threshold
        // of 75 and must neither open the screen nor change the value.
        Assert.Equal(-1, world.Prefs.GetInt(Played));
        Assert.Equal(2, world.Prefs.GetInt(Refused));
        for (var level = 0; level < 200; level++)
        {
            world.Manager.CheckIfPromptRateDialogue();
        }

        Assert.False(world.Manager.Owner.ActiveSelf);
        Assert.Single(world.RatingScreenEvents());
        Assert.Equal(-1, world.Prefs.GetInt(Played));
    }

    [Fact]
    public void TheStoreLinkIsTheFixedTemplateOpenedAsOnePlainArgumentAndOnlyAWellFormedPackageIdentifierGetsIntoTheSwitches()
    {
        Assert.Equal("market://details?id=com.example.app", RateUsManager.StoreLink("com.example.app"));
        // Holds spaces, quotes and shell characters to show that the link stays one element of
        // ArgumentList, neither split nor rewritten.
        const string hostile = "market://details?id=a.b;rm -rf ~ $(id) \"x\"";
        var start = DesktopUrlOpener.StartInfo(hostile);
        Assert.False(start.UseShellExecute);
        Assert.Equal(hostile, start.ArgumentList[^1]);
        Assert.Equal("", start.Arguments);

        Assert.Equal("com.example.app", ServiceSwitches.Parse("""{"packageName": "com.example.app"}""").packageName);
        // In turn: a single segment, a character outside the identifier set, an empty segment, a
        // segment starting with a digit, a space, and a number instead of a string.
        foreach (var bad in new[] { "\"x\"", "\"com.example&id=evil\"", "\"com..app\"", "\"com.1app\"", "\"com.ex ample\"", "3" })
        {
            Assert.Throws<FormatException>(() => ServiceSwitches.Parse("{\"packageName\": " + bad + "}"));
        }
    }

    /// <summary>The whole game with its service switches changed as given, the prompt's preferences and every stand-in call.</summary>
    private sealed class RateUsWorld : IDisposable
    {
        public RateUsWorld(Action<ServiceSwitches>? switches = null)
        {
            // Must come first, because the game's start-up creates the switches and the
            // RateUsManager used below.
            Screen = new GameScreenWorld();

            // The stand-ins read the switches they were made with at each call.
            switches?.Invoke(ServicePlatform.Switches!);
            // Attached after start-up, so Calls holds only what happens from here on. The
            // parameters are copied into a list of their own.
            EventTap.Listener = (to, name, parameters) => Calls.Add(new ServiceCall(to, name, parameters?.ToList(), 0, 0));
            Manager = RateUsManager.Instance ?? throw new InvalidOperationException("The start-up loader made no rate-us screen.");
        }

        public GameScreenWorld Screen { get; }

        public RateUsManager Manager { get; }

        public List<ServiceCall> Calls { get; } = new();

        public Throttle.Engine.Storage.PreferencesStore Prefs => Screen.Runtime.Preferences;

        public List<LoggedEvent> RatingScreenEvents() => Screen.Events("game_screen")
            .Where(e => e.Parameters!.Any(p => p.Key == "screen" && (string?)p.Value == RateUsManager.ScreenName)).ToList();

        /// <summary>The level-complete panel of a finished level, shown, up its 1.5 s and hidden.</summary>
        public void CompleteLevel()
        {
            // 2.2 s covers the panel's 1.5 s and its closing, and the check below confirms that it
            // has gone.
            Screen.Controller.finishGamePanel!.Show(0);
            Screen.StepSeconds(2.2);
            Assert.False(Screen.Controller.finishGamePanel.Owner.ActiveSelf);
        }

        /// <summary>Taps a star or the close button, or presses the back key.</summary>
        public void Answer(string answer)
        {
            if (answer == "back")
            {
                Screen.Game.Host.TapKey(Key.Escape);
                Screen.Step();
            }
            else if (Screen.UiSystem.FindVisible(answer) != null)
            {
                // Reached only for a button that can be seen, so a second answer given after the
                // screen has closed is skipped instead of failing the tap.
                Screen.Tap(answer);
            }
        }

        public void Dispose()
        {
            // These are static and would otherwise keep calling into this world during later
            // tests.
            RateUsManager.onRateApp = null;
            EventTap.Listener = null;
            Screen.Dispose();
        }
    }
}
