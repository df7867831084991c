/*
 * Ends attempts in a GameScreenWorld by a win or by running out of time, and checks the panels and
 * the car's place once the home state is back. Another test puts the car behind the start and
 * checks that the progress display stays at zero. Input goes through taps and holds, while the win
 * and the timeout are triggered directly on the controller.
 */
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Level;
using Throttle.Game.Tests.UI;

namespace Throttle.Game.Tests.Play;

/// <summary>What the player sees when an attempt has ended and the next one waits on the home state.</summary>
public sealed class HomeAfterAttemptTests
{
    private const string GiveUp = "GameScreen/FailedPanel/panelContent/btnGiveUp";

    [Fact]
    public void AfterAWinTheNextHomeStateShowsNoHudUntilTheNextTap()
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        world.TapScreen();
        world.StepSeconds(1);
        Assert.True(ui.inGamePanel!.Owner.ActiveInHierarchy);

        // Reports the finish point as touched, so the win needs no drive; Single also requires the
        // level to have exactly one finish.
        world.Controller.OnTouchPathPointAction(world.Controller.pathPoints.Single(p => p.isFinish));
        world.StepSeconds(6);
        Assert.Equal(2, world.Data.PlayerLevel);
        Assert.True(ui.beforeStartPanel!.Owner.ActiveSelf && ui.tapToMove!.ActiveSelf);
        Assert.False(ui.inGamePanel.Owner.ActiveInHierarchy);

        world.TapScreen();
        world.StepSeconds(1);
        Assert.True(ui.inGamePanel.Owner.ActiveInHierarchy);
        // The panel must be fully opaque again, since being active would not show that it can be
        // seen.
        Assert.Equal(1f, ui.inGamePanel.Alpha);
    }

    [Fact]
    public void AfterGivingUpTheCarStandsInViewOnTheHomeState()
    {
        using var world = new GameScreenWorld();
        var c = world.Controller;
        HoldBackTraffic(c);
        world.Game.Hold();
        world.StepSeconds(8);
        world.Game.Release();
        // The car must have left the start, or a camera that never moved back would pass
        // unnoticed.
        Assert.True(c.currentPathPointIndex > 2, $"the car only reached point {c.currentPathPointIndex}");
        c.TimeAttackOutOfTime();
        world.StepSeconds(2);

        world.Tap(GiveUp);
        world.StepSeconds(0.5);

        var camera = Camera.MainOf(world.Runtime)!;
        var seen = camera.WorldToScreenPoint(world.Game.Car.Transform.Position);
        var size = world.UiSystem.ScreenSize;
        // The depth check comes with the edge checks because a point behind the camera can still
        // project inside the screen.
        Assert.True(seen.Z > 0f && seen.X >= 0f && seen.X <= size.X && seen.Y >= 0f && seen.Y <= size.Y, $"the car is at {seen} on a {size} screen");
    }

    [Fact]
    public void TheDistanceFigureNeverGoesBelowZeroWhenTheCarIsBehindTheStart()
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        var points = world.Controller.pathPoints;
        // Pointing from the second path point to the first leads away from the course, so 300
        // units along it put the car well behind the start.
        var backwards = Vector3.Normalize(points[0].Transform.Position - points[1].Transform.Position);
        world.TapScreen();
        world.Game.Car.Transform.Position = points[0].Transform.Position + (300f * backwards);
        // Moves the physics body along with the transform, so the next steps start from the new
        // place.
        world.Game.Car.SyncBodyToTransform();
        // The display refreshes at intervals of frames; two intervals and one frame leave room for
        // a refresh after the move.
        world.Step(2 * ui.NUMBER_OF_FRAMES_TO_REFRESH + 1);

        Assert.Equal("0", ui.txtProgress!.Value);
        Assert.Equal(0f, ui.sliderProgress!.Value);
    }

    /// <summary>
    /// Switches off car and train spawners, inactive ones included, so that nothing they spawn can
    /// stop the car during the long hold.
    /// </summary>
    private static void HoldBackTraffic(GameController c)
    {
        foreach (var spawner in c.level!.Owner.GetComponentsInChildren<SpawnOtherCar>(true))
        {
            spawner.Owner.SetActive(false);
        }

        foreach (var spawner in c.level.Owner.GetComponentsInChildren<SpawnTrain>(true))
        {
            spawner.Owner.SetActive(false);
        }
    }
}
