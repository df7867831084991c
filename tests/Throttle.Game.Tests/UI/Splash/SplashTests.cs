/*
 * Starts the game at its first scene through SplashWorld and checks the way from the splash to the
 * game scene. The world's constructor loads the splash, and a test then either steps a frame to
 * look at it or calls WatchUntilGameScene, which returns the time and bar value of each frame
 * before the switch. Later checks go on into the game scene for the warm-up, the quality level and
 * the LoadingCanvas overlay, which must survive scene loads as one object.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Level;
using Throttle.Game.Platform;
using Throttle.Game.Scenes;
using Throttle.Game.UI.Splash;

namespace Throttle.Game.Tests.UI.Splash;

public class SplashTests
{
    [Fact]
    public void TheSplashShowsItsBarAndOpensTheGameSceneWithoutWaitingWhenTheAdManagerIsReady()
    {
        using var world = new SplashWorld();
        world.Host.StepFrame();
        Assert.NotNull(world.Visible("progress"));
        Assert.NotNull(world.Visible("txtTitle"));

        var frames = world.WatchUntilGameScene();

        // Three frames of loading to 0.9, one more frame, and the switch: no half-second wait.
        Assert.True(RookMobileAdsManager.Instance is { isInitialized: true });
        Assert.InRange(frames[^1].Time, 0.04, 0.12);
        // Rounding removes float noise, so Distinct leaves one entry for each value the bar stood
        // at. The scene switches before the bar can show more than 0.6.
        Assert.Equal([0f, 0.3f, 0.6f], frames.Select(f => MathF.Round(f.Bar, 2)).Distinct());
        Assert.DoesNotContain(world.Lines, l => l.Message.Contains("splash waits"));
        Assert.NotNull(GameController.Instance);
        // Inactive objects are searched too, so a splash that was only hidden would fail.
        Assert.Null(world.Runtime.FindObjectOfType<SplashScreenController>(includeInactive: true));
    }

    [Fact]
    public void AnAdManagerStillStartingHoldsTheSplashHalfASecondWhileTheBarCatchesUp()
    {
        // Ten seconds is longer than the five WatchUntilGameScene allows, so the manager can't
        // become ready in time and the splash has to move on by itself.
        using var world = new SplashWorld(switches: new ServiceSwitches { mediationInitSeconds = 10 });
        var frames = world.WatchUntilGameScene();

        var held = frames.First(f => f.Bar >= 0.6f).Time;
        // The wait is measured from the first frame with the bar at 0.6 or more; the extra 0.05 s
        // leaves room for whole frames.
        Assert.InRange(frames[^1].Time - held, 0.5, 0.55);
        Assert.Equal(SplashScreenController.HeldProgress, frames[^1].Bar, 3);
        Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.True(pair.Second.Bar >= pair.First.Bar));
        Assert.False(RookMobileAdsManager.Instance!.isInitialized);
        Assert.Contains(world.Lines, l => l.Message.Contains("splash waits half a second"));
    }

    [Fact]
    public void TheSplashBackdropCoversTheScreenInItsGradientAndLetsTapsThrough()
    {
        using var world = new SplashWorld();
        world.Host.StepFrame();
        var ui = UiSystem.Of(world.Runtime);
        var backdrop = (Image)world.Visible("imgBackdrop")!;

        Assert.Same(SplashPictures.Backdrop, backdrop.Sprite);
        Assert.Equal(ColorF.White, backdrop.Color);
        var bounds = backdrop.RectTransform.ScreenBounds;
        // A rectangle that contains two opposite corners of the screen covers all of it.
        Assert.True(bounds.Contains(Vector2.Zero) && bounds.Contains(ui.ScreenSize), "the backdrop leaves part of the screen bare");
        // This point near a corner lies on the backdrop, so a null result means the backdrop does
        // not catch the tap.
        Assert.Null(ui.RaycastTopMost(ui.ScreenSize * 0.02f));
    }

    [Fact]
    public void TheBackendPreparesWhatItDrawsWithOnceBeforeTheGameSceneLoads()
    {
        using var world = new SplashWorld();
        var warmedIn = new List<string>();
        // Noting the active scene at each call lets one list prove both the number of warm-ups and
        // their moment. The half second after the switch would reveal a second one in the game
        // scene.
        RenderingSystem.Of(world.Runtime).WarmUpHandler = _ => warmedIn.Add(world.Runtime.Scenes.Active.Name);

        world.WatchUntilGameScene();
        world.Host.StepSeconds(0.5);

        Assert.Equal([GameScenes.FirstSceneName], warmedIn);
    }

    /// <summary>
    /// The limit itself counts as enough memory: 3299 gives the lowest level and 3300 already the
    /// highest.
    /// </summary>
    [Theory]
    [InlineData(3299, RenderSettings.LowestQualityLevel)]
    [InlineData(3300, RenderSettings.HighestQualityLevel)]
    [InlineData(16384, RenderSettings.HighestQualityLevel)]
    public void LessThan3300MegabytesOfMemoryDrawsAtTheLowestQuality(int memoryMb, int quality)
    {
        using var world = new SplashWorld(memoryMb);
        world.WatchUntilGameScene();
        var settings = RenderSettings.Of(world.Runtime);
        Assert.Equal(quality, settings.QualityLevel);
        Assert.Equal(quality > 0, settings.DrawsGroundShadows);
    }

    [Fact]
    public void ARestartShowsTheBusyOverlayUntilTheLevelHasReloaded()
    {
        using var world = new SplashWorld();
        world.WatchUntilGameScene();
        world.Host.StepSeconds(0.5);
        var overlay = LoadingCanvas.Instance!;
        Assert.False(overlay.IsShowing());

        var old = GameController.Instance!;
        old.RestartLevel();
        world.Host.StepFrame();
        Assert.True(overlay.IsShowing());
        Assert.NotNull(world.Visible("imgSpinner"));

        // The old controller must be excluded, or the wait could end at once on the one being
        // replaced. A level that is not null shows that the new one has loaded.
        Assert.True(world.Host.StepUntil(() => GameController.Instance is { IsAlive: true, level: not null } c && c != old, 5));
        Assert.False(overlay.IsShowing());
        Assert.Same(overlay, LoadingCanvas.Instance);
    }

    [Fact]
    public void LoadingTheFirstSceneAgainKeepsTheOneOverlay()
    {
        using var world = new SplashWorld();
        world.WatchUntilGameScene();
        var overlay = LoadingCanvas.Instance;

        world.Runtime.Scenes.LoadSceneNow(0);
        world.Host.StepSeconds(1);

        // The overlay is hidden most of the time, so a duplicate would be missed without the
        // inactive objects.
        Assert.Single(world.Runtime.FindObjectsOfType<LoadingCanvas>(includeInactive: true));
        Assert.Same(overlay, LoadingCanvas.Instance);
        Assert.NotNull(GameController.Instance);
    }
}
