/*
 * Drives the real game screen headless and checks its texts, level row, panels, fly-in effects and
 * tutorials. A test creates a GameScreenWorld, which clears leftover static state and restarts the
 * game at a chosen level, then taps, calls the screen's methods and steps time. Results are read
 * from the screen's elements, the saved data, the logged events and the tween system. The world is
 * disposed at the end of each test, which sets the time scale back to 1 and clears statics again,
 * so tests do not affect one another.
 */
using System.Globalization;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Level;
using Throttle.Game.Services;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.UI;

public sealed class GameScreenTests
{
    /// <summary>
    /// The row starts at max(1, level - 2). Level 2 would start at 0, so it is held at 1 and the
    /// marker sits at index 1; level 15 starts at 13 with the marker at index 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(4, 2, 2)]
    [InlineData(15, 13, 2)]
    public void TheLevelRowStartsTwoBeforeTheCurrentLevelAndEnlargesItsMarker(int playerLevel, int first, int current)
    {
        using var world = new GameScreenWorld(playerLevel);
        var ui = world.Ui;
        Assert.Equal(GameScreenBuilderRow(), ui.levels.Count);
        for (var i = 0; i < ui.levels.Count; i++)
        {
            Assert.Equal((first + i).ToString(CultureInfo.InvariantCulture), ui.txtlevelsTexts[i].Value);
            var large = i == current;
            Assert.Equal(large ? ui.sizeLevelLarge : ui.sizeLevelSmall, RectTransform.Of(ui.levels[i].Owner).SizeDelta.X);
            Assert.Equal(large ? ui.sizeLevelTextLarge : ui.sizeLevelTextSmall, ui.txtlevelsTexts[i].FontSize);
        }
    }

    [Fact]
    public void MarkersPastTheLastTemplateTakeTheColoursOfTheirFallbackTemplates()
    {
        // Twelve templates, fallback 8: levels 13 to 17 are played on the templates of levels 5 to 9.
        using var world = new GameScreenWorld(15);
        var catalogue = GameInformation.Instance!;
        Assert.Equal((12, 8), (catalogue.levelTemplates.Count, catalogue.levelFallBackAtMaxLevel));
        for (var i = 0; i < 5; i++)
        {
            // Templates are indexed from 0, so index 4 + i is level 5 + i. Marker i shows level 13
            // + i, and 13 - 8 = 5 leads to the same template.
            var holder = catalogue.levelTemplates[4 + i].GetComponent<PathPointHolder>()!;
            // The mode wins over the material: a time-attack template gets the fixed colour,
            // others the colour listed for their material type.
            var expected = holder.gamePlayMode == GamePlayMode.TimeAttack
                ? GameUI.TimeAttackColor
                : catalogue.textureInfos.First(t => t.type == holder.materialType).colorForLevelImage;
            Assert.Equal(expected, world.Ui.levels[i].Color);
        }

        // Level 9's template is a time-attack level, so the marker of level 17 is red.
        Assert.Equal(GameUI.TimeAttackColor, world.Ui.levels[4].Color);
        Assert.NotEqual(GameUI.TimeAttackColor, world.Ui.levels[0].Color);
    }

    [Fact]
    public void TheCommonTextsNameTheLevelItsRewardAndTheTimeLimitOfATimeAttackLevel()
    {
        using var world = new GameScreenWorld(4);
        var ui = world.Ui;
        var holder = world.Controller.level!;
        // The rest of the test depends on level 4 being a time-attack level, so that is confirmed
        // first.
        Assert.Equal(GamePlayMode.TimeAttack, holder.gamePlayMode);
        Assert.Equal("Level 4", ui.txtLevel!.Value);
        Assert.Equal(("4", "5"), (ui.txtCurrentLevel!.Value, ui.txtNextLevel!.Value));
        Assert.Equal(world.Controller.GetReward().ToString(CultureInfo.InvariantCulture), ui.txtReward!.Value);
        Assert.True(ui.timeAttackTutorail!.ActiveSelf);
        var limit = "<color=white><size=60>" + holder.timeAttackTime.ToString(CultureInfo.CurrentCulture) + "</size></color>";
        Assert.Equal($"Your car is on fire!\nReach the finish within {limit} seconds", ui.txtTimeAttackTutorial!.Value);
        // The markup must have been parsed into runs: the number alone forms a run of size 60,
        // without the tags around it.
        Assert.Contains(ui.txtTimeAttackTutorial.Runs, run => run.Size == 60f && run.Text == holder.timeAttackTime.ToString(CultureInfo.CurrentCulture));

        // The first tap sends the explanation away with the rest of the home state.
        world.TapScreen();
        Assert.False(ui.timeAttackTutorail.ActiveSelf);
    }

    [Fact]
    public void TheFirstTapStartsTheLevelAndTheHomeStateLeavesWhileTheHudFadesIn()
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        // The resting positions are read before the tap, because the buttons slide away and are
        // later compared with where they began.
        var settingX = RectTransform.Of(ui.btnSetting!.Owner).AnchoredPosition.X;
        var garageX = RectTransform.Of(ui.btnGarage!.Owner).AnchoredPosition.X;
        Assert.False(ui.inGamePanel!.Owner.ActiveSelf);
        Assert.True(ui.darkPanel!.ActiveSelf);

        world.TapScreen();
        Assert.True(ui.isGameStarted);
        var start = Assert.Single(world.Events("game_start"));
        // Keys and values are flattened into one list, so the order of the parameters is checked
        // too.
        Assert.Equal(new object?[] { "level", 1, "mode", "normal" }, start.Parameters!.SelectMany(p => new[] { p.Key, p.Value }));
        Assert.True(world.Controller.startGameTime > 0f);
        Assert.False(ui.darkPanel.ActiveSelf);
        Assert.True(ui.inGamePanel.Owner.ActiveSelf);
        // The HUD is switched on at once but still fully transparent; the fade brings it to 1 over
        // the next moments.
        Assert.Equal(0f, ui.inGamePanel.Alpha);

        world.StepSeconds(0.8);
        Assert.Equal(1f, ui.inGamePanel.Alpha);
        Assert.False(ui.tapToMove!.ActiveSelf);
        Assert.False(ui.txtLevel!.Owner.ActiveSelf);
        Assert.False(ui.beforeStartPanel!.Owner.ActiveSelf);
        // The two buttons leave on opposite sides: settings 1000 units to the right, garage 1000
        // to the left.
        Assert.Equal(settingX + 1000f, RectTransform.Of(ui.btnSetting.Owner).AnchoredPosition.X, 0.01f);
        Assert.Equal(garageX - 1000f, RectTransform.Of(ui.btnGarage.Owner).AnchoredPosition.X, 0.01f);

        // A restart during play brings everything home again.
        world.Controller.ReloadGameInGameplay();
        world.StepSeconds(0.8);
        Assert.True(ui.tapToMove.ActiveSelf && ui.txtLevel.Owner.ActiveSelf && ui.beforeStartPanel.Owner.ActiveSelf && ui.darkPanel.ActiveSelf);
        Assert.Equal(settingX, RectTransform.Of(ui.btnSetting.Owner).AnchoredPosition.X, 0.01f);
        Assert.Equal(1f, ui.beforeStartPanel.Alpha);
    }

    [Fact]
    public void TheHudMeasuresTheDrivenPathEveryFewFrames()
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        var points = world.Controller.pathPoints;
        // Standing on point 2 means exactly two segments have been driven, 0 to 1 and 1 to 2, so
        // their lengths add up to the expected distance.
        var expected = System.Numerics.Vector3.Distance(points[0].Transform.Position, points[1].Transform.Position)
            + System.Numerics.Vector3.Distance(points[1].Transform.Position, points[2].Transform.Position);
        // Distance from earlier levels is added to the shown total, so 1000 here must appear in
        // the text but not in the slider.
        world.Data.oldProGress = 1000f;
        world.Controller.currentPathPointIndex = 2;
        world.Game.Car.Transform.Position = points[2].Transform.Position;
        // The car was moved through its transform, so the physics body has to be brought along
        // before frames are stepped.
        world.Game.Car.SyncBodyToTransform();
        // The HUD refreshes once per interval, so two intervals plus one frame give at least two
        // refreshes wherever its frame counter stands.
        world.Step(2 * ui.NUMBER_OF_FRAMES_TO_REFRESH + 1);

        // The margin leaves room for rounding to whole units and for the small movement the car
        // may make while frames run.
        Assert.InRange(float.Parse(ui.txtProgress!.Value, CultureInfo.InvariantCulture), 1000f + expected - 1.5f, 1000f + expected + 1.5f);
        Assert.InRange(ui.sliderProgress!.Value, expected / ui.distance - 0.02f, expected / ui.distance + 0.02f);
        Assert.InRange(float.Parse(ui.txtSpeed!.Value, CultureInfo.InvariantCulture), world.Game.Car.currentspeed - 1f, world.Game.Car.currentspeed + 1f);

        // 0.457 reads as 45%, so the percentage is cut off rather than rounded.
        ui.sliderProgress.Value = 0.457f;
        ui.ShowPercentage();
        Assert.Equal("45% COMPLETE", ui.txtComplete!.Value);

        // Once the level is finished the display jumps to the full path length, although the car
        // still stands on the third point.
        world.Controller.isFinishGame = true;
        world.Step(ui.NUMBER_OF_FRAMES_TO_REFRESH + 1);
        Assert.Equal(1f, ui.sliderProgress.Value);
        Assert.Equal((1000f + ui.distance).ToString("0", CultureInfo.InvariantCulture), ui.txtProgress.Value);
    }

    [Fact]
    public void TapsOnAHomeButtonOrWhileTheDailyPopupIsOpenDoNotStartTheLevel()
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;

        // The garage opens over the home screen and the level waits; the back key closes it.
        world.Tap("GameScreen/btnGarage");
        Assert.False(ui.isGameStarted);
        Assert.True(ui.garagePanel!.ActiveSelf);
        world.Game.Host.TapKey(Engine.Input.Key.Escape);
        world.StepSeconds(0.5);
        Assert.False(ui.garagePanel.ActiveSelf);
        Assert.False(PopupNoticeController.isShowing());

        var daily = world.Runtime.CreateObject("DailyReward");
        // The new object is active, which is what counts as the popup being open; deactivating it
        // below lets the same tap start the level.
        ui.dailyRewardController = daily.AddComponent<DailyRewardController>();
        world.TapScreen();
        Assert.False(ui.isGameStarted);

        daily.SetActive(false);
        world.TapScreen();
        Assert.True(ui.isGameStarted);
        Assert.Empty(world.Game.Errors);
    }

    [Fact]
    public void AContinueRestartsPlayOnTheNextTapWithoutGameStartButAReloadSendsItAgain()
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        // Holding the screen starts the level, which sends the one game_start event the later
        // check expects.
        world.Game.Hold();
        world.StepSeconds(1.5);
        world.Game.Release();
        world.Controller.GameOver(GameOverReason.Crash);
        // The failed panel comes in after a delay, so its button can be tapped only once that has
        // passed.
        world.StepSeconds(FailedPanel.EntranceDelaySeconds + 0.1);

        // Continue: the video runs 6 s and pays out when closed.
        world.Tap("GameScreen/FailedPanel/panelContent/btnRestart");
        world.StepSeconds(6.2);
        world.Tap("RewardedVideo/btnClose");
        world.StepSeconds(0.5);
        Assert.False(world.Controller.failedPanel!.ActiveSelf);
        Assert.Equal(1, GameController.countContinueGameplay);
        // After the continue the level waits for a new tap, but the dark panel of the home state
        // stays off.
        Assert.False(ui.isGameStarted);
        Assert.False(ui.darkPanel!.ActiveSelf);
        world.TapScreen();
        Assert.True(ui.isGameStarted);
        // The count is still one: the tap after a continue resumes the same attempt and is not
        // logged as a new start.
        Assert.Single(world.Events("game_start"));

        world.Controller.GameOver(GameOverReason.Crash);
        // A reload begins a new attempt, so the home state returns and the next tap logs a second
        // event.
        world.Controller.ReloadGame();
        world.StepSeconds(1);
        Assert.True(ui.tapToMove!.ActiveSelf);
        world.TapScreen();
        Assert.Equal(2, world.Events("game_start").Count());
    }

    /// <summary>
    /// Small amounts still send ten coins, even 0 and 100. 250 sends 12, and 1000 sends 20, the
    /// upper end of the range.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(100, 10)]
    [InlineData(250, 12)]
    [InlineData(1000, 20)]
    public void ACreditingCoinFlyInFliesTenToTwentyCoinsAndCreditsAfterTheCounterScrambles(int amount, int coins)
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        var before = world.Data.money;
        var finished = 0;
        // The callback runs once per coin and not once per fly-in, which is why its count is
        // compared with the number of coins below. The money itself is credited once, as the whole
        // amount.
        ui.EarnCoinEffect(amount, () => finished++);
        Assert.Equal(coins, FlyingCount(ui, "coinTemplate"));

        // The first coin lands after 0.5 s at the earliest, and the counter scrambles for 0.4 s after the last.
        world.StepSeconds(0.45);
        Assert.Equal(before, world.Data.money);
        Assert.Equal(0, finished);
        for (var i = 0; i < 40; i++)
        {
            world.Step();
            // Checked frame by frame, because a scrambling counter could show other characters for
            // a moment that a check at the end would miss.
            Assert.All(ui.txtMoney!.Value, c => Assert.True(char.IsAsciiDigit(c), $"'{ui.txtMoney.Value}' is not digits only."));
        }

        world.StepSeconds(1.5);
        Assert.Equal(coins, finished);
        Assert.Equal(0, FlyingCount(ui, "coinTemplate"));
        Assert.Equal(before + amount, world.Data.money);
        Assert.Equal((before + amount).ToString(CultureInfo.InvariantCulture), ui.txtMoney!.Value);
    }

    [Fact]
    public void ACoinFlyInFromAPointCreditsNothing()
    {
        using var world = new GameScreenWorld();
        var before = world.Data.money;
        // This overload takes a starting point and no callback. It flies the same 20 coins for
        // 1000, but the saved money and the counter stay as they were.
        world.Ui.EarnCoinEffect(1000, new System.Numerics.Vector3(0f, 200f, 0f));
        Assert.Equal(20, FlyingCount(world.Ui, "coinTemplate"));
        world.StepSeconds(2.5);
        Assert.Equal(0, FlyingCount(world.Ui, "coinTemplate"));
        Assert.Equal(before, world.Data.money);
        Assert.Equal(before.ToString(CultureInfo.InvariantCulture), world.Ui.txtMoney!.Value);
    }

    /// <summary>
    /// With three shields held the count stays at three, yet the flight still happens and the third
    /// icon shakes. Keys behave differently at their limit.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    public void AShieldFlyInCreditsOneShieldAndShakesTheIconOfTheNewCount(int shields, int shaken)
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        world.Data.shieldCount = shields;
        ui.RefreshShieldUI();
        ui.EarnShieldEffect();
        var flying = Assert.Single(Flying(ui, "shieldTemplate"));
        Assert.Equal(0.5f, flying.LocalScale.X, 0.001f);

        // Just long enough for the shield to land, and short enough that the icon's shake is still
        // running when the tweens are checked.
        world.StepSeconds(0.55);
        Assert.Equal(Math.Min(3, shields + 1), world.Data.shieldCount);
        Assert.Equal(0, FlyingCount(ui, "shieldTemplate"));
        var icons = new[] { ui.shield1!, ui.shield2!, ui.shield3! };
        var tweens = TweenSystem.Of(world.Runtime);
        for (var k = 1; k <= 3; k++)
        {
            Assert.Equal(Math.Min(shields + 1, 3) >= k, icons[k - 1].Owner.ActiveSelf);
            // Exactly one icon may be tweening, the one for the new count: going from 1 to 2
            // shields shakes the second.
            Assert.Equal(k == shaken, tweens.IsTweening(icons[k - 1].Transform));
        }
    }

    /// <summary>
    /// A target of 0 marks the case with three keys already held: no key flies, none is credited
    /// and no icon shakes.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    public void AKeyFlyInCreditsAKeyUpToTheThreeTheScreenShows(int keys, int target)
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        world.Data.key = keys;
        ui.RefreshKeysUI();
        ui.EarnKeyEffect();
        Assert.Equal(target == 0 ? 0 : 1, FlyingCount(ui, "keyTemplate"));

        world.StepSeconds(0.55);
        Assert.Equal(Math.Min(keys + 1, 3), world.Data.key);
        var icons = new[] { ui.key1!, ui.key2!, ui.key3! };
        for (var k = 1; k <= 3; k++)
        {
            Assert.Equal(world.Data.key >= k, icons[k - 1].Owner.ActiveSelf);
            Assert.Equal(k == target, TweenSystem.Of(world.Runtime).IsTweening(icons[k - 1].Transform));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRewardPlaceTutorialHoldsTheGameAlmostStillUntilTheFingerIsLifted(bool fingerDown)
    {
        using var world = new GameScreenWorld();
        var ui = world.Ui;
        if (fingerDown)
        {
            world.Game.Hold();
            world.Step();
        }

        ui.ShowRewardTutorial();
        if (fingerDown)
        {
            Assert.Equal(0.001f, world.Runtime.Clock.TimeScale);
            Assert.True(ui.preventTouchPanel!.Owner.ActiveSelf && ui.rewardPlaceTutorialPanel!.Owner.ActiveSelf);
            // Waiting does not end the slow motion; a full second later the time scale is
            // unchanged, and lifting the finger is what releases it.
            world.StepSeconds(1);
            Assert.Equal(0.001f, world.Runtime.Clock.TimeScale);
            world.Game.Release();
            world.Step();
        }

        // Lifted (or never down): the picture goes at once, the text 1.5 s later, and time runs again.
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
        Assert.False(ui.rewardPlaceTutorialPanel!.Owner.ActiveSelf);
        Assert.False(ui.preventTouchPanel!.Owner.ActiveSelf);
        Assert.True(ui.textRewardPlaceTutorialPanel!.Owner.ActiveSelf);
        world.StepSeconds(1.6);
        Assert.False(ui.textRewardPlaceTutorialPanel.Owner.ActiveSelf);
    }

    [Fact]
    public void TheDevPanelSwitchFlipsItsPreferenceAndStaysHidden()
    {
        using var world = new GameScreenWorld();
        Assert.False(world.Ui.devPanel!.ActiveSelf);
        // The first click takes the preference from its default to 1 and the second back to 0,
        // while the panel stays hidden throughout.
        world.Ui.OnShowDevPanelClicked();
        Assert.Equal(1, world.Runtime.Preferences.GetInt(GameUI.DevPanelPreference));
        world.Ui.OnShowDevPanelClicked();
        Assert.Equal(0, world.Runtime.Preferences.GetInt(GameUI.DevPanelPreference));
        Assert.False(world.Ui.devPanel.ActiveSelf);
    }

    [Fact]
    public void AfterTheSettingsPopupClosesTheTitleIsInTheLanguageThenChosen()
    {
        using var world = new GameScreenWorld();
        var settings = world.Ui.settingPanel!;
        world.Tap("GameScreen/btnSetting");
        world.StepSeconds(0.4);
        Assert.True(settings.Owner.ActiveSelf);
        Assert.False(world.Ui.isGameStarted);

        // The language changes while the popup is open, so the title can be right only if the
        // screen writes it again on closing.
        Engine.Localisation.Localization.Of(world.Runtime).CurrentLanguage = "ru";
        world.Game.Host.TapKey(Engine.Input.Key.Escape);
        world.StepSeconds(0.4);
        Assert.False(settings.Owner.ActiveSelf);
        Assert.Equal("Уровень 1", world.Ui.txtLevel!.Value);
    }

    [Fact]
    public void TheDeveloperStepBackStopsAtLevelOneAndReloadsTheScene()
    {
        using var world = new GameScreenWorld();
        // Kept so that the controller found after the step can be shown to be a different object,
        // which proves the scene was loaded again.
        var before = world.Controller;
        world.Ui.OnPreviousLevelClicked();
        world.StepSeconds(1);
        Assert.Equal(1, world.Data.PlayerLevel);
        Assert.NotSame(before, GameController.Instance);
        Assert.Equal("Level 1", GameController.Instance!.gamePanel!.txtLevel!.Value);
        Assert.Empty(world.Game.Errors);
    }

    /// <summary>
    /// Level 0 to 1 needs 2 cards and 50 money, so 49 money or 1 card fails. Level 2 to 3 needs 8
    /// cards. At level 3 the cap is reached, and even 50 cards show no badge.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 2, true)]
    [InlineData(49, 0, 2, false)]
    [InlineData(500, 0, 1, false)]
    [InlineData(500, 2, 8, true)]
    [InlineData(500, 3, 50, false)]
    public void TheGarageBadgeShowsWhenAnOwnedCarHasTheCardsForItsNextLevelBelowItsCap(int money, int level, int cards, bool badge)
    {
        // Common cars stop at level 3; level n needs 0, 2, 4, 8, ... cards.
        using var world = new GameScreenWorld();
        world.Data.money = money;
        world.Data.unlockedCars = [new CarBonusStat("Car1_LOD_combined") { level = level, cardCount = cards }];
        Assert.Equal(badge, GameUI.ShouldEnableUpgradeNotice());
    }

    private static int GameScreenBuilderRow() => Scenes.GameScreenBuilder.LevelRowLength;

    private static int FlyingCount(GameUI ui, string name) => Flying(ui, name).Count;

    /// <summary>
    /// Collects the fly-in pieces still under way, looking at the direct children of the screen
    /// with the given name. A caller expecting zero after landing relies on no live template
    /// sitting there under that name.
    /// </summary>
    private static List<Engine.Core.Transform> Flying(GameUI ui, string name)
    {
        var found = new List<Engine.Core.Transform>();
        var root = ui.Owner.Transform;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            // A landed piece may still be in the tree while it waits to be destroyed, so those
            // with a destroy request are left out.
            if (child.Owner.Name == name && child.Owner.IsAlive && !child.Owner.IsDestroyRequested)
            {
                found.Add(child);
            }
        }

        return found;
    }
}
