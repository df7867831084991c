/*
 * Checks the shared notice popup in its two forms: a message with one Done button, and a dialog
 * with OK and Cancel. Which Show overload is called decides the buttons, the popup type and which
 * action back stands for. A press or click starts the close, and the action runs after the popup
 * has gone, so the tests step 0.4 s before they look for it. Show also puts the notice's close
 * handler on the back key stack, above the quit entry if that is installed.
 */
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.UI.Popups;

public sealed class NoticePopupTests
{
    [Fact]
    public void TheMessageFormShowsOnlyTheDoneButtonAndBackRunsOnSubmitOnceClosed()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel();
        var notice = PopupNoticeController.instance!;
        var submitted = 0;

        notice.Show("No video", "Try again later", "OK", () => submitted++);
        world.StepSeconds(0.4);

        Assert.Equal(PopupType.Message, notice.popupType);
        Assert.Equal(("No video", "Try again later", "OK"), (notice._title!.Value, notice._message!.Value, notice._buttonDoneTitle!.Value));
        Assert.True(notice._buttonDone!.Owner.ActiveSelf);
        Assert.False(notice._buttonOk!.Owner.ActiveSelf);
        Assert.False(notice._buttonCancel!.Owner.ActiveSelf);
        // A message has no cancel action, so back has to count as submit here, unlike in the
        // dialog.
        Assert.Null(notice.onCancel);

        world.PressBack();
        // The press has begun the close, but the action waits until it ends.
        Assert.Equal(0, submitted);
        world.StepSeconds(0.4);

        Assert.Equal(1, submitted);
        Assert.False(PopupNoticeController.isShowing());
        // What remains is the quit entry, so the notice took its own handler with it.
        Assert.Single(PressBackKeyController.instance!.onKeyBackClicked);
    }

    [Fact]
    public void TheDialogFormClosedByBackRunsOnCancelAndNotOnSubmit()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel();
        var notice = PopupNoticeController.instance!;
        var calls = new List<string>();

        notice.Show("Update", "Retry?", "Retry", "Later", () => calls.Add("submit"), () => calls.Add("cancel"));
        world.StepSeconds(0.4);
        Assert.False(notice._buttonDone!.Owner.ActiveSelf);
        Assert.True(notice._buttonOk!.Owner.ActiveSelf);
        Assert.True(notice._buttonCancel!.Owner.ActiveSelf);

        world.PressBack();
        world.StepSeconds(0.4);

        // Back on a dialog counts as Cancel, so a player who backs out does not agree by accident.
        Assert.Equal(["cancel"], calls);
    }

    [Theory]
    [InlineData("_buttonOk", "submit")]
    [InlineData("_buttonCancel", "cancel")]
    public void TheDialogButtonsRunTheirActionAfterTheCloseAndLeaveTheStackAsItWas(string button, string expected)
    {
        using var world = new PopupWorld();
        world.InstallAppLevel();
        var notice = PopupNoticeController.instance!;
        var calls = new List<string>();
        notice.Show("", "Sure?", "Yes", "No", () => calls.Add("submit"), () => calls.Add("cancel"));
        world.StepSeconds(0.4);

        // The bare name is enough to find the button, without the full path from the popup down.
        Assert.True(world.Ui.Click(world.Ui.FindVisible(button)!));
        Assert.Empty(calls);
        world.StepSeconds(0.4);

        Assert.Equal([expected], calls);
        Assert.Single(PressBackKeyController.instance!.onKeyBackClicked);
    }

    [Fact]
    public void ASecondNoticeReplacesTheFirstsActionsAndEachCloseRemovesOneHandler()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel();
        var notice = PopupNoticeController.instance!;
        var backKey = PressBackKeyController.instance!;
        var calls = new List<string>();

        notice.Show("", "first", "Yes", "No", () => calls.Add("first submit"), () => calls.Add("first cancel"));
        world.StepSeconds(0.4);
        notice.Show("", "second", "OK", () => calls.Add("second submit"));
        world.StepSeconds(0.4);
        // The quit entry plus one handler for each Show. The second call adds its own even though
        // the notice is already open.
        Assert.Equal(3, backKey.onKeyBackClicked.Count);
        Assert.Equal("second", notice._message!.Value);

        world.Ui.Click(world.Ui.FindVisible("_buttonDone")!);
        world.StepSeconds(0.4);

        // Neither action of the first notice may run, as the second Show replaced both of them.
        Assert.Equal(["second submit"], calls);
        Assert.Equal(2, backKey.onKeyBackClicked.Count);
    }

    [Fact]
    public void TheNoticeStartsHiddenAndLeavesTheBaseBackKeyEntryAlone()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var notice = PopupNoticeController.instance!;

        // The base popup's own back key handling is switched off for the notice. With both active,
        // one Show would leave two entries.
        Assert.False(notice.backButtonHandle);
        Assert.False(notice.Owner.ActiveSelf);
        Assert.False(PopupNoticeController.isShowing());

        // The submit action may be null. With no quit entry installed, the notice's handler is the
        // sole one on the stack.
        notice.Show("", "hello", "OK", null);
        var entry = Assert.Single(PressBackKeyController.instance!.onKeyBackClicked);
        Assert.Equal(nameof(PopupNoticeController.onButtonCloseClick), entry.Method.Name);
        Assert.True(PopupNoticeController.isShowing());
    }
}
