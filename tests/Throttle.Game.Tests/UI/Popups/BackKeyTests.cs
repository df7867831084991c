/*
 * Checks how the back key works down a stack of callbacks: a press runs the newest entry, and a
 * popup's entry goes when the popup closes. Each test builds a PopupWorld, installs the app level
 * with or without the quit question at the bottom of the stack, then presses back and steps time.
 * The controller and the notice popup are reached through static instances, so InstallAppLevel has
 * to come before they are read. A handled press locks the key for 0.2 s of real time, which is why
 * the tests step time between presses that should both count.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.UI.Popups;

public sealed class BackKeyTests
{
    [Fact]
    public void WithNoPopupOpenBackAsksToQuitAndASecondBackClosesTheQuestionWithoutQuitting()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel();
        var backKey = PressBackKeyController.instance!;
        var notice = PopupNoticeController.instance!;
        Assert.False(PopupNoticeController.isShowing());

        world.PressBack();
        world.StepSeconds(0.4);

        Assert.True(PopupNoticeController.isShowing());
        Assert.Equal(PopupType.Dialog, notice.popupType);
        Assert.Equal("", notice._title!.Value);
        Assert.Equal("Quit the game?", notice._message!.Value);
        Assert.Equal("Yes", notice._buttonOkTitle!.Value);
        Assert.Equal("No", notice._buttonCancelTitle!.Value);
        // The quit entry stays at the bottom while the question's own entry lies on top, so the
        // second press closes the question instead of asking again.
        Assert.Equal(2, backKey.onKeyBackClicked.Count);

        world.PressBack();
        world.StepSeconds(0.4);

        Assert.False(PopupNoticeController.isShowing());
        Assert.False(world.Runtime.IsQuitRequested);
        Assert.Single(backKey.onKeyBackClicked);
    }

    [Theory]
    [InlineData("_buttonOk", true)]
    [InlineData("_buttonCancel", false)]
    public void TheQuitQuestionQuitsOnYesOnlyAndOnlyOnceClosed(string button, bool quits)
    {
        using var world = new PopupWorld();
        world.InstallAppLevel();
        world.PressBack();
        world.StepSeconds(0.4);

        var target = world.Ui.FindVisible("PopupNotice/panelContent/" + button);
        Assert.NotNull(target);
        Assert.True(world.Ui.Click(target!));
        // The click just starts the close. The answer takes effect after the popup has gone, so no
        // quit may be requested yet.
        Assert.False(world.Runtime.IsQuitRequested);

        world.StepSeconds(0.4);
        Assert.Equal(quits, world.Runtime.IsQuitRequested);
        Assert.False(PopupNoticeController.isShowing());
    }

    [Fact]
    public void TheQuitQuestionIsInTheCurrentLanguage()
    {
        using var world = new PopupWorld();
        // Set before the app level is installed. The texts are then read right after the press,
        // without waiting for the popup to open.
        Throttle.Engine.Localisation.Localization.Of(world.Runtime).CurrentLanguage = "de";
        world.InstallAppLevel();

        world.PressBack();

        var notice = PopupNoticeController.instance!;
        Assert.Equal("Spiel beenden?", notice._message!.Value);
        Assert.Equal("Ja", notice._buttonOkTitle!.Value);
        Assert.Equal("Nein", notice._buttonCancelTitle!.Value);
    }

    [Fact]
    public void BackClosesOnlyTheTopPopupThroughItsOwnCloseOperation()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel();
        var backKey = PressBackKeyController.instance!;
        var lower = world.CreatePopup<CountingPopup>("Lower");
        var upper = world.CreatePopup<CountingPopup>("Upper");
        var closed = new List<string>();
        lower.onClosed = () => closed.Add("lower");
        upper.onClosed = () => closed.Add("upper");
        lower.Show();
        upper.Show();
        world.StepSeconds(0.5);
        // Three entries: the quit question at the bottom, then lower, then upper.
        Assert.Equal(3, backKey.onKeyBackClicked.Count);

        world.PressBack();
        world.StepSeconds(0.5);

        Assert.Equal(["upper"], closed);
        Assert.Equal(1, upper.closeClicks);
        Assert.Equal(0, lower.closeClicks);
        Assert.True(lower.Owner.ActiveSelf);
        // The quit entry must not be reached while a popup's entry still lies above it.
        Assert.False(PopupNoticeController.isShowing());

        world.PressBack();
        world.StepSeconds(0.5);
        Assert.Equal(["upper", "lower"], closed);
        Assert.False(PopupNoticeController.isShowing());
        Assert.Single(backKey.onKeyBackClicked);
    }

    /// <summary>
    /// With a scale of 0.001 the game clock almost stands still, so a lock measured in game time
    /// would not end within this test.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.001f)]
    public void TwoPressesWithinAFifthOfASecondOfRealTimeCloseOnePopup(float timeScale)
    {
        using var world = new PopupWorld();
        world.InstallAppLevel();
        var backKey = PressBackKeyController.instance!;
        var lower = world.CreatePopup<CountingPopup>("Lower");
        var upper = world.CreatePopup<CountingPopup>("Upper");
        lower.Show();
        upper.Show();
        world.StepSeconds(0.5);
        world.Runtime.Clock.TimeScale = timeScale;

        world.PressBack();
        Assert.False(backKey.canPressButtonEscape);
        // Few enough frames to stay inside the 0.2 s lock, so the second press must be dropped and
        // not saved for later.
        world.Step(5);
        world.PressBack();
        world.Step(2);

        Assert.Equal(1, upper.closeClicks);
        Assert.Equal(0, lower.closeClicks);
        Assert.Equal(2, backKey.onKeyBackClicked.Count);

        // After the lock (0.2 s of real time, whatever the game clock did) the next press is handled.
        world.StepSeconds(0.1);
        Assert.True(backKey.canPressButtonEscape);
        world.PressBack();
        Assert.Equal(1, lower.closeClicks);
        Assert.Single(backKey.onKeyBackClicked);
    }

    [Fact]
    public void PressesAreIgnoredWhileCheckingIsOffOrTheStackIsEmpty()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var backKey = PressBackKeyController.instance!;

        world.PressBack();
        // With nothing on the stack the press does no work, so it must not start the lock either.
        Assert.True(backKey.canPressButtonEscape);

        var runs = 0;
        backKey.RegisterNewCallback(() => runs++);
        backKey.enableCheckBackKey = false;
        world.PressBack();
        Assert.Equal(0, runs);

        backKey.enableCheckBackKey = true;
        world.Host.PressKey(Throttle.Engine.Input.Key.Escape);
        world.Step(3);
        // Holding the key down for three frames runs nothing. The callback comes with the release.
        Assert.Equal(0, runs);
        world.Host.ReleaseKey(Throttle.Engine.Input.Key.Escape);
        world.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void RemovingACallbackMatchesTheSameOperationOnTheSameObjectOnly()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var backKey = PressBackKeyController.instance!;
        var first = world.CreatePopup<CountingPopup>("First");
        var second = world.CreatePopup<CountingPopup>("Second");
        backKey.RegisterNewCallback(first.OnCloseClicked);
        backKey.RegisterNewCallback(second.OnCloseClicked);
        backKey.RegisterNewCallback(first.OnOpenClicked);
        // The stack is now first close, second close, first open, first close, so the removal
        // below has two equal entries to choose from.
        backKey.RegisterNewCallback(first.OnCloseClicked);

        // A delegate made afresh for the same popup and operation is equal to the registered one.
        backKey.RemoveCurrentCallback(new Action(first.OnCloseClicked));

        // The oldest match at index 0 went and the newest stayed, leaving second close, first
        // open, first close. The order of the rest is unchanged.
        Assert.Equal(3, backKey.onKeyBackClicked.Count);
        Assert.Same(second, backKey.onKeyBackClicked[0].Target);
        Assert.Equal(nameof(PopupBaseController.OnOpenClicked), backKey.onKeyBackClicked[1].Method.Name);
        Assert.Same(first, backKey.onKeyBackClicked[2].Target);

        var third = world.CreatePopup<CountingPopup>("Third");
        // Same method but another popup, and then a lambda nobody registered: neither equals an
        // entry, so both calls leave the stack as it is.
        backKey.RemoveCurrentCallback(third.OnCloseClicked);
        backKey.RemoveCurrentCallback(() => { });
        Assert.Equal(3, backKey.onKeyBackClicked.Count);

        backKey.ClearAllCallback();
        Assert.Empty(backKey.onKeyBackClicked);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedWithTheSceneNameAndRemovedSoTheNextPressReachesTheOneBelow()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var backKey = PressBackKeyController.instance!;
        var belowRuns = 0;
        Action below = () => belowRuns++;
        backKey.RegisterNewCallback(below);
        backKey.RegisterNewCallback(() => throw new InvalidOperationException("broken popup"));

        world.PressBack();

        var error = Assert.Single(world.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Game: ", error.Message);
        // The scene name expected in the message is this test method's own name.
        Assert.Contains(nameof(ACallbackThatThrowsIsLoggedWithTheSceneNameAndRemovedSoTheNextPressReachesTheOneBelow), error.Message);
        Assert.Same(below, Assert.Single(backKey.onKeyBackClicked));
        // The failed press is used up: the entry below becomes the newest but does not run in the
        // same press.
        Assert.Equal(0, belowRuns);

        // Waits out the 0.2 s lock, which a throwing callback starts as well.
        world.StepSeconds(0.25);
        world.PressBack();
        Assert.Equal(1, belowRuns);
    }

    [Fact]
    public void ACallbackThatRemovedItselfBeforeThrowingLeavesTheEntriesBelowAlone()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var backKey = PressBackKeyController.instance!;
        Action below = () => { };
        // Declared first so that the lambda can name itself. The variable is read when the
        // callback runs, and by then it holds the delegate.
        Action? faulty = null;
        faulty = () =>
        {
            backKey.RemoveCurrentCallback(faulty!);
            throw new InvalidOperationException("closed, then failed");
        };
        backKey.RegisterNewCallback(below);
        backKey.RegisterNewCallback(faulty);

        world.PressBack();

        // Clean-up after the exception must look for the faulty callback itself. Taking off
        // whatever is newest would remove below, since the faulty one has already gone.
        Assert.Same(below, Assert.Single(backKey.onKeyBackClicked));
        Assert.Single(world.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ASecondControllerDestroysItselfAndTheFirstOneSurvivesASceneChange()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var first = PressBackKeyController.instance!;

        var duplicate = world.Runtime.CreateObject("Duplicate").AddComponent<PressBackKeyController>();
        // The duplicate's removal is checked after a frame has passed, not straight after it was
        // added.
        world.Step();
        Assert.False(duplicate.IsAlive);
        Assert.Same(first, PressBackKeyController.instance);

        world.Runtime.Scenes.Register("Next", _ => { });
        world.Runtime.Scenes.LoadSceneNow(1);
        world.Step();
        Assert.True(first.IsAlive);
        // The notice popup has to outlive the scene as well, since it is reached through a static
        // instance too.
        Assert.True(PopupNoticeController.instance.Exists());
    }
}
