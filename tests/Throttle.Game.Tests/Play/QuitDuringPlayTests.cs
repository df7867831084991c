/*
 * Drives the car on the full game screen, opens the quit question with the back key and closes it
 * with the same key. While the question is open neither the car nor the game clock may move;
 * afterwards both must go on from where they stood, with no quit requested.
 */
using Throttle.Engine.Input;
using Throttle.Game.Tests.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.Play;

public sealed class QuitDuringPlayTests
{
    [Fact]
    public void TheAttemptWaitsWhileTheQuitQuestionIsOpenAndGoesOnWhenItCloses()
    {
        using var world = new GameScreenWorld();
        var c = world.Controller;
        var car = world.Game.Car;
        world.Game.Hold();
        // The car must be at speed before the question opens, or its standing still later would
        // prove nothing.
        world.StepSeconds(2);
        Assert.True(c.isGameStarted);
        Assert.True(car.currentspeed > 1f);

        world.Game.Host.TapKey(Key.Escape);
        world.StepSeconds(0.4);
        var notice = PopupNoticeController.instance!;
        Assert.True(PopupNoticeController.isShowing());
        Assert.Equal(1f, notice.panelContent!.LocalScale.Y, 3);

        // Both are sampled once the question is up, so the three seconds stepped next must add
        // nothing at all.
        var at = car.Transform.Position;
        var clock = world.Runtime.Clock.Time;
        world.StepSeconds(3);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(clock, world.Runtime.Clock.Time);
        Assert.False(c.isGameOver);

        // Back again answers no: the question closes and the car drives on from where it waited.
        world.Game.Host.TapKey(Key.Escape);
        world.StepSeconds(0.4);
        Assert.False(PopupNoticeController.isShowing());
        Assert.False(world.Runtime.IsQuitRequested);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        world.StepSeconds(0.5);
        Assert.NotEqual(at, car.Transform.Position);
        Assert.True(world.Runtime.Clock.Time > clock);
    }
}
