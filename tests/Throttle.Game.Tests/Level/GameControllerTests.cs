/*
 * Checks how GameController picks and builds a level, mirrors it, spends saved keys, follows the
 * path and handles a failed attempt. ChooseTemplateIndex is tested as a plain function; the other
 * tests build a LevelWorld, which runs the game until the first level stands, so start-up effects
 * such as spent keys and the home event have already happened when the test body begins. Tests
 * shape the saved data through the constructor when start-up must see it, and change the
 * controller or its data afterwards otherwise. WorldPositions and AssertClose support the
 * comparison of a plain level with its mirrored twin.
 */
using System.Numerics;
using Throttle.Game.Level;

namespace Throttle.Game.Tests.Level;

public sealed class GameControllerTests
{
    /// <summary>
    /// Levels up to the template count use index level - 1. Later ones cycle through the last
    /// fallBack templates: with 100 and 35 the cycle runs from 65 to 99, so level 205 is (205 -
    /// 101) % 35 = 34 steps in, giving 65 + 34 = 99.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 35, 0)]
    [InlineData(100, 100, 35, 99)]
    [InlineData(101, 100, 35, 65)]
    [InlineData(135, 100, 35, 99)]
    [InlineData(136, 100, 35, 65)]
    [InlineData(205, 100, 35, 99)]
    [InlineData(13, 12, 8, 4)]
    [InlineData(7, 1, 1, 0)]
    public void TemplateIndexCyclesThroughTheLastFallbackTemplatesAndClearsTheMirror(int level, int templates, int fallBack, int expected)
    {
        var mirrored = true;

        var index = GameController.ChooseTemplateIndex(level, templates, fallBack, ref mirrored);

        Assert.Equal(expected, index);
        // The flag passed by reference keeps its value while a level has its own template and is
        // cleared as soon as the level falls back.
        Assert.Equal(level <= templates, mirrored);
    }

    /// <summary>
    /// The cases are no templates, no fallback templates, more fallback templates than templates,
    /// and a level below 1. The second and third throw even though level 1 would not need a
    /// fallback, so the arguments are checked whatever the level.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 10, 0)]
    [InlineData(1, 10, 11)]
    [InlineData(0, 10, 5)]
    public void NoTemplateCanBeChosenFromABadCatalogue(int level, int templates, int fallBack)
    {
        var mirrored = false;
        Assert.Throws<InvalidOperationException>(() => GameController.ChooseTemplateIndex(level, templates, fallBack, ref mirrored));
    }

    [Fact]
    public void FirstLevelIsBuiltFromTheFirstTemplateWithTheCarOnPointZeroHeadingForPointOne()
    {
        var world = new LevelWorld();
        var c = world.Controller;

        Assert.Equal(world.Catalogue.levelTemplates[0].Name, c.level!.Owner.Name);
        Assert.Same(c.level.pathPoints, c.pathPoints);
        Assert.Equal(1, c.currentPathPointIndex);
        Assert.Same(c.pathPoints[1], c.currentPathPoint);
        // Index 1 yields no previous point, although point 0 lies behind the car; a previous point
        // first appears at index 2.
        Assert.Null(c.previousPathPoint);
        Assert.Equal(1, world.Data.countGamePlayed);
        var home = Assert.Single(world.EventsNamed("game_screen"));
        Assert.Equal([("level", (object?)1), ("mode_game", "normal"), ("screen", "home")],
            home.Parameters!.Select(p => (p.Key, p.Value)));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void MirrorModeMirrorsLevelsUntilALevelFallsBack()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        c.isReverseLevel = true;
        c.ReloadGameImpl(false);
        Assert.Equal(new Vector3(-1f, 1f, 1f), c.level!.Owner.Transform.LocalScale);

        // Level 13 of 12 templates falls back; the mirror stays off for every later level too.
        world.Data.PlayerLevel = 13;
        c.ReloadGameImpl(false);
        // Index 4 is where the cycle begins for 12 templates with 8 to fall back on: 12 - 8 = 4.
        Assert.Equal(world.Catalogue.levelTemplates[4].Name, c.level!.Owner.Name);
        Assert.False(c.isReverseLevel);
        Assert.Equal(Vector3.One, c.level.Owner.Transform.LocalScale);

        world.Data.PlayerLevel = 2;
        c.ReloadGameImpl(false);
        Assert.Equal(Vector3.One, c.level.Owner.Transform.LocalScale);
    }

    [Fact]
    public void MirroredLevelReadsEveryPointMirroredAlongX()
    {
        var world = new LevelWorld();
        var c = world.Controller;

        // The game ships with mirror mode on, so the first level starts mirrored.
        Assert.True(c.isReverseLevel);
        Assert.Equal(new Vector3(-1f, 1f, 1f), c.level!.Owner.Transform.LocalScale);
        c.isReverseLevel = false;
        c.ReloadGameImpl(false);
        world.Host.StepFrames(2);
        // ToList takes the coordinates now, since the reload below replaces the level they are
        // read from.
        var plain = c.pathPoints.Select(p => p.point).ToList();
        // A path lying wholly on the X = 0 line would equal its own mirror image and prove
        // nothing.
        Assert.Contains(plain, p => p.X != 0f && p.Z != 0f);
        var plainObjects = WorldPositions(c.level!.Owner.Transform);

        c.isReverseLevel = true;
        c.ReloadGameImpl(false);
        world.Host.StepFrames(2);

        for (var i = 0; i < plain.Count; i++)
        {
            AssertClose(new Vector3(-plain[i].X, plain[i].Y, plain[i].Z), c.pathPoints[i].point);
        }

        // Everything else in the level (roads, props, the finish arch, spawners) mirrors with the path.
        var mirroredObjects = WorldPositions(c.level!.Owner.Transform);
        // Objects are paired by index, so both builds must have the same number in the same order;
        // the path check below catches a mismatch.
        Assert.Equal(plainObjects.Count, mirroredObjects.Count);
        for (var i = 0; i < plainObjects.Count; i++)
        {
            Assert.Equal(plainObjects[i].Path, mirroredObjects[i].Path);
            var p = plainObjects[i].Position;
            AssertClose(new Vector3(-p.X, p.Y, p.Z), mirroredObjects[i].Position);
        }

        // The car stands over the mirrored start.
        var car = world.Car.Transform.Position;
        // Only X and Z are compared, because the car stands above the point and its height
        // differs.
        Assert.True(Vector2.Distance(new Vector2(car.X, car.Z), new Vector2(c.pathPoints[0].point.X, c.pathPoints[0].point.Z)) < 0.05f);
    }

    [Fact]
    public void ThreeSavedKeysAreAllSpentAtStartAndOpenTheWheel()
    {
        var world = new LevelWorld(d => d.key = 4);
        var c = world.Controller;

        // Four keys were saved, yet none remain while three are reported as used and spent.
        Assert.Equal(0, world.Data.key);
        Assert.Equal(3, c.keyUsedThisGame);
        Assert.True(c.openCarPanel!.Owner.ActiveSelf);
        Assert.False(c.openCarPanel.openFromGarage);
        var spent = Assert.Single(world.EventsNamed("game_resource"));
        Assert.Equal(
            [("level", (object?)1), ("type", "spent"), ("currency_name", "key"), ("currency_amount", 3), ("mode_game", "normal"), ("source", "get_cosmetic")],
            spent.Parameters!.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void TwoSavedKeysAreKeptAndAttemptsWithoutSpendingReportNoneUsed()
    {
        var world = new LevelWorld(d => d.key = 2);

        Assert.Equal(2, world.Data.key);
        Assert.Equal(0, world.Controller.keyUsedThisGame);
        Assert.False(world.Controller.openCarPanel!.Owner.ActiveSelf);
        Assert.Empty(world.EventsNamed("game_resource"));
    }

    [Fact]
    public void NextLevelSpendsThreeKeysAndShowsTheContainer()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        // The keys are set after start-up because three saved keys would already have been spent
        // while the world was being built.
        world.Data.key = 3;

        c.NextLevel();

        Assert.Equal(0, world.Data.key);
        Assert.Equal(3, c.keyUsedThisGame);
        Assert.True(c.openCarPanel!.Owner.ActiveSelf);
        Assert.Equal(1, c.currentPathPointIndex);
        Assert.Single(world.EventsNamed("game_resource"));
    }

    [Fact]
    public void OnlyTheCurrentPointAdvancesThePath()
    {
        var world = new LevelWorld();
        var c = world.Controller;

        // Point 3 is touched while point 1 is the target, so the index must not move.
        c.OnTouchPathPointAction(c.pathPoints[3]);
        Assert.Equal(1, c.currentPathPointIndex);

        c.OnTouchPathPointAction(c.pathPoints[1]);
        Assert.Equal(2, c.currentPathPointIndex);
        Assert.Same(c.pathPoints[1], c.previousPathPoint);

        // An index equal to the count means the last point has been passed: there is no target,
        // but the last point still counts as previous. One step further there is neither.
        c.currentPathPointIndex = c.pathPoints.Count;
        Assert.Null(c.currentPathPoint);
        Assert.Same(c.pathPoints[^1], c.previousPathPoint);
        c.currentPathPointIndex = c.pathPoints.Count + 1;
        Assert.Null(c.previousPathPoint);
    }

    [Fact]
    public void AttemptSummaryExistsOnlyWhileDriving()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        Assert.Null(c.GetGameEndParamsIfNotFinished());

        // Pressing the throttle is what starts the attempt; before that there is no summary to
        // give.
        world.Host.VirtualInput.PressSecondary();
        world.Host.StepFrames(2);
        world.Host.VirtualInput.ReleaseSecondary();
        Assert.True(c.isGameStarted);
        c.countGiveRewardGoldReceived = 30;
        c.keyEarnedThisGame = 1;
        GameController.countContinueGameplay = 1;
        GameController.countContinueOutOutTime = 2;
        world.Host.StepSeconds(2);

        var summary = c.GetGameEndParamsIfNotFinished();
        Assert.NotNull(summary);
        // The continue count adds both static counters, 1 + 2 = 3, and the gold is the 30 set
        // above.
        Assert.Equal(("normal", 1, false, 3, 30, 1), (summary.mode_game, summary.level, summary.win, summary.continueCount, summary.gold_earned, summary.key_earned));
        Assert.InRange(summary.total_play_time, 1.9f, 2.2f);

        c.GameOver(GameOverReason.Crash);
        Assert.Null(c.GetGameEndParamsIfNotFinished());
    }

    [Theory]
    [InlineData(GameOverReason.Crash, "game_end_continue")]
    [InlineData(GameOverReason.OutOfTime, "plus_time")]
    public void GameOverShowsTheFailurePanelAndGrantsAShieldCharge(GameOverReason reason, string screen)
    {
        var world = new LevelWorld(d => d.shieldCount = 1);
        var c = world.Controller;

        c.GameOver(reason);

        Assert.True(c.isGameOver);
        Assert.Equal(reason, c.gameOverReason);
        Assert.Equal(2, world.Data.shieldCount);
        Assert.True(c.failedPanel!.ActiveSelf);
        // Start-up has already sent a home event under the same name, so the failure screen is the
        // last one.
        var sent = world.EventsNamed("game_screen").Last();
        Assert.Equal([("level", (object?)1), ("mode_game", "normal"), ("screen", screen)], sent.Parameters!.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void TimeOutRecordsWhereToContinueEvenAfterACrash()
    {
        var world = new LevelWorld();
        var c = world.Controller;
        c.currentPathPointIndex = 5;
        c.GameOver(GameOverReason.Crash);

        // The attempt is already over here, but the call still takes effect: it saves the current
        // index, 5, and replaces the crash as the reason.
        c.TimeAttackOutOfTime();

        Assert.Equal(5, world.Data.nextPathPointToReplay);
        Assert.Equal(GameOverReason.OutOfTime, c.gameOverReason);
        Assert.Equal(2, world.Data.shieldCount);
    }

    private static List<(string Path, Vector3 Position)> WorldPositions(Throttle.Engine.Core.Transform root)
    {
        // The walk is depth first, each parent before its children, so two builds of one template
        // list their objects in the same order. Positions are stored as values and stay valid
        // after the level is destroyed.
        var found = new List<(string, Vector3)>();
        void Walk(Throttle.Engine.Core.Transform t)
        {
            found.Add((t.Owner.Path, t.Position));
            for (var i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }

        Walk(root);
        return found;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The tolerance of a thousandth of a unit absorbs float rounding from passing positions
        // through the mirrored parents.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
