/*
 * Checks the toast's hide timing and the full-screen input blocker, both made by InstallAppLevel.
 * The toast is one shared instance reached through static calls, so successive Show calls reuse
 * the same text and coin icon, and hides scheduled earlier still apply to it. The blocker is
 * tested by tapping a real button beneath it.
 */
using System.Numerics;
using Throttle.Engine.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.UI.Popups;

public sealed class ToastAndBlockerTests
{
    [Fact]
    public void EachToastSchedulesItsOwnHideSoASecondToastIsCutShortByTheFirstsThreeSeconds()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var toast = ToastController.Instance!;

        ToastController.Show("Not enough gold", isCoins: false);
        Assert.True(toast.toast!.ActiveSelf);
        Assert.False(toast.imgCoins!.ActiveSelf);
        Assert.Equal("Not enough gold", toast.txtMsg!.Value);

        world.StepSeconds(2.0);
        ToastController.Show("+100", isCoins: true);
        Assert.Equal("+100", toast.txtMsg.Value);
        Assert.True(toast.imgCoins.ActiveSelf);
        // The coin icon starts at zero scale and grows, so half a second later it is partway and
        // by the hide it is at full size.
        Assert.Equal(Vector3.Zero, toast.imgCoins.Transform.LocalScale);

        world.StepSeconds(0.5);
        Assert.InRange(toast.imgCoins.Transform.LocalScale.X, 0.3f, 0.9f);

        // The first toast's 3 s end here, one second into the second toast.
        world.StepSeconds(0.55);
        // 2.0 + 0.5 + 0.55 is 3.05 s since the first Show, just past its hide.
        Assert.False(toast.toast.ActiveSelf);
        Assert.Equal(Vector3.One, toast.imgCoins.Transform.LocalScale);

        // Once the second toast's own 3 s have passed too, a new toast gets its full 3 s.
        world.StepSeconds(2.1);
        // The clock is at 5.15 s and the second toast's hide was due at 5.0 s, so no old hide is
        // left to cut this one short.
        ToastController.Show("again", isCoins: false);
        world.StepSeconds(2.9);
        Assert.True(toast.toast.ActiveSelf);
        world.StepSeconds(0.15);
        Assert.False(toast.toast.ActiveSelf);
    }

    [Fact]
    public void WithoutAToastShowAndHideDoNothing()
    {
        using var world = new PopupWorld();
        ToastController.Show("nobody listens", isCoins: true);
        // InstallAppLevel is not called here, so Instance is null and both static calls must cope
        // with that.
        ToastController.Hide();
        Assert.Null(ToastController.Instance);
    }

    [Fact]
    public void TheInputBlockerTakesEveryTapWhileShown()
    {
        using var world = new PopupWorld();
        world.InstallAppLevel(withQuit: false);
        var blocker = BlockInteractionCanvasController.Find(world.Runtime)!;
        var root = PopupBuilder.CreateCanvasRoot("Screen", 0);
        var clicks = 0;
        PopupBuilder.CreateButton(root, "btnPlay", Vector2.Zero, new Vector2(400f, 160f), PopupBuilder.ConfirmColor, out _)
            .OnClick.AddListener(() => clicks++);
        world.Runtime.Spawn(root);
        world.Step();
        // The button sits at offset zero on its canvas, so the screen centre hits it. The same tap
        // succeeds after Hide, which shows that the blocker alone stopped the first one.
        var centre = world.Ui.ScreenSize / 2f;
        Assert.False(blocker.Owner.ActiveSelf);

        blocker.Show();
        world.Ui.ClickAt(centre);
        Assert.Equal(0, clicks);

        blocker.Hide();
        world.Ui.ClickAt(centre);
        Assert.Equal(1, clicks);
    }
}
