/*
 * Runs the prize wheel, from the closed container through the spin to the result and the buttons
 * below it, in a headless game built by LevelWorld. With three keys saved the wheel opens as the
 * level starts; other tests open it through NextLevel or by activating its object. WaitForResult
 * then steps the game until the prize shows, and the test presses Ok, Select or Again and checks
 * the saved data and the events. Filling the strip and drawing by weight are also tested without a
 * spin, through DoRandomSetCells and PickByWeight.
 */
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.Garage;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Garage;

public sealed class OpenCarPanelTests
{
    private const string FixedCar = OpenCarPanel.FirstContainerCarId;

    [Fact]
    public void TheFirstContainerGivesTheFixedCarAtTheResultAndOkRebuildsTheLevel()
    {
        // Three keys are what opens the wheel at the start, so no tap is needed to reach it.
        var world = new LevelWorld(d => d.key = 3);
        var wheel = Wheel(world);
        Assert.True(wheel.containerPanel!.ActiveSelf);
        Assert.Null(world.Data.FindUnlockedCar(FixedCar));

        WaitForResult(world);

        // Granted with the result, before any button.
        var record = world.Data.FindUnlockedCar(FixedCar);
        Assert.NotNull(record);
        Assert.Equal((0, 0), (record.level, record.cardCount));
        var car = world.Catalogue.FindCar(FixedCar)!;
        Assert.Equal(car.carName, wheel.txtCarName!.Value);
        Assert.Equal("Legendary", wheel.txtCarType!.Value);
        Assert.Equal("New", wheel.txtNewOrUpgrade!.Value);
        Assert.False(wheel.sliderCardCount!.Owner.ActiveSelf);
        // Index 2 of a game_screen event is the screen name. Filtering to these two names checks
        // that each was logged once and in this order, whatever other screens were logged around
        // them.
        Assert.Equal(
            ["reward_received", "reward_complete"],
            world.EventsNamed("game_screen").Select(e => e.Parameters![2].Value).Where(s => s is "reward_received" or "reward_complete"));
        var earned = world.EventsNamed("game_resource").Last();
        Assert.Equal(
            [("level", (object?)1), ("type", "earned"), ("currency_name", car.carNameEnglish), ("currency_amount", 1), ("mode_game", "normal"), ("source", "from_key")],
            earned.Parameters!.Select(p => (p.Key, p.Value)));

        // Any value but 0 would do: a rebuilt level starts again at point 0, so a changed index
        // shows that Ok rebuilt it. Later tests use the same marker.
        world.Controller.currentPathPointIndex = 4;
        world.Tap("btnOk");

        var completed = Assert.Single(world.EventsNamed("reward_completed"));
        Assert.Equal(
            [("level", (object?)1), ("reward", car.carNameEnglish), ("action", "close"), ("mode_game", "normal")],
            completed.Parameters!.Select(p => (p.Key, p.Value)));
        Assert.False(wheel.Owner.ActiveSelf);
        Assert.Equal(0, world.Controller.currentPathPointIndex);
        // The starting car and the prize are both owned, but Ok does not choose the prize: the
        // player keeps driving the old car.
        Assert.Equal(2, world.Data.unlockedCars.Count);
        Assert.Equal("Car1_LOD_combined", world.Data.currentCar);
    }

    /// <summary>
    /// The count shown includes the card just won, against the need for the next level: 0 + 1 of 2
    /// gives 0.5, and 5 + 1 of 8 gives 0.75. At level 5, the legendary cap, there is no next need,
    /// so the count and slider are hidden although the card is still added.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1/2", 0.5f)]
    [InlineData(2, 5, "6/8", 0.75f)]
    [InlineData(5, 3, null, 0f)]
    public void AnOwnedPrizeGivesACardAndACarAtItsCapHidesTheCount(int level, int cards, string? shown, float fraction)
    {
        var world = new LevelWorld(d =>
        {
            d.key = 3;
            d.convertToNewUnlockSystem = true;
            d.unlockedCars = [new CarBonusStat(FixedCar) { level = level, cardCount = cards, speed = 1 }];
            d.currentCar = FixedCar;
        });
        var wheel = Wheel(world);

        WaitForResult(world);

        // A prize that is already owned must add its card to the existing record. A second record
        // for the same car, or a raised level, would fail here.
        var record = Assert.Single(world.Data.unlockedCars);
        Assert.Equal((FixedCar, level, cards + 1), (record.id, record.level, record.cardCount));
        Assert.Equal(string.Empty, wheel.txtNewOrUpgrade!.Value);
        Assert.Equal(shown != null, wheel.txtCardCount!.Owner.ActiveSelf);
        Assert.Equal(shown != null, wheel.sliderCardCount!.Owner.ActiveSelf);
        if (shown != null)
        {
            Assert.Equal(shown, wheel.txtCardCount.Value);
            Assert.Equal(fraction, wheel.sliderCardCount.Value, 3);
        }

        // Legendary: five level slots, a star for each level reached; the speed bar shows base 4 plus bonus 1.
        Assert.All(wheel.starContainers, s => Assert.True(s.ActiveSelf));
        Assert.Equal(level, wheel.stars.Count(s => s.Owner.ActiveSelf));
        Assert.Equal(4, wheel.speedBar!.imgStars.Count(s => s.Owner.ActiveSelf));
        Assert.Equal(5, wheel.speedBar.halfStars.Count(s => s.Owner.ActiveSelf));
        Assert.Equal(world.Catalogue.legendaryBG, wheel.imgBG!.Color);
    }

    [Fact]
    public void TheOneTimeSmokeSurvivesTheSecondFillOfANextLevelAndAgainLeavesItUnowned()
    {
        var world = new LevelWorld(TwoCarsOwned);
        var wheel = Wheel(world);
        // Set only after the world is built, so the wheel stays closed for the first level and
        // opens through NextLevel, which is the path with two fills.
        world.Data.key = 3;

        // The next level enables the wheel (one fill) and fills it again: the one-time smoke is still the prize.
        world.Controller.NextLevel();
        WaitForResult(world);

        var smoke = wheel.PrizeSmoke;
        Assert.NotNull(smoke);
        Assert.Equal(smoke.smokeName, wheel.txtCarName!.Value);
        Assert.Equal("Smoke", wheel.txtCarType!.Value);
        Assert.Equal("New", wheel.txtNewOrUpgrade!.Value);
        Assert.False(wheel.speedBar!.Owner.ActiveSelf);
        // Unlike a car, which is granted as soon as the result shows, a smoke is not owned until
        // Select is pressed. The one-time flag therefore stays false as well.
        Assert.DoesNotContain(smoke.smokeName, world.Data.unlockedSmokes);
        Assert.False(world.Data.firstTimeUnlockSmoke);

        world.Tap("btnAgain");
        // The video has to play before its close button can be tapped, and the reward then needs a
        // few frames to bring the spin panel back.
        world.Host.StepSeconds(6.2);
        world.Tap("RewardedVideo/btnClose");
        world.Host.StepSeconds(0.3);

        Assert.True(wheel.spinPanel!.ActiveSelf);
        Assert.True(wheel.didWatchVideoForExtraSpin);
        Assert.DoesNotContain(smoke.smokeName, world.Data.unlockedSmokes);
        // Index 2 of reward_completed is the action taken, here "plus_spin" for another go.
        Assert.Equal("plus_spin", world.EventsNamed("reward_completed").Single().Parameters![2].Value);
        WaitForResult(world);
        // Index 5 of game_resource is the source. It comes from the second spin, which a video
        // paid for, so it no longer names the key.
        Assert.Equal("from_ad_normal", world.EventsNamed("game_resource").Last().Parameters![5].Value);
    }

    [Fact]
    public void SelectOnASmokeMakesItCurrentAndOwnedAndRebuildsTheLevel()
    {
        var world = new LevelWorld(d =>
        {
            TwoCarsOwned(d);
            d.key = 3;
        });
        var wheel = Wheel(world);
        WaitForResult(world);
        var smoke = wheel.PrizeSmoke!;
        // Moved off 0 so that the return to 0 below proves the level was rebuilt.
        world.Controller.currentPathPointIndex = 3;

        world.Tap("btnSelect");

        Assert.Equal(smoke.smokeName, world.Data.currentSmoke);
        Assert.Contains(smoke.smokeName, world.Data.unlockedSmokes);
        Assert.True(world.Data.firstTimeUnlockSmoke);
        Assert.False(wheel.Owner.ActiveSelf);
        Assert.Equal(0, world.Controller.currentPathPointIndex);
        Assert.Equal("select", world.EventsNamed("reward_completed").Single().Parameters![2].Value);
    }

    /// <summary>
    /// The source depends on two things: where the wheel was opened and whether this spin was the
    /// extra one earned by a video. The rows cover the four combinations.
    /// </summary>
    [Theory]
    [InlineData(false, false, "from_key")]
    [InlineData(false, true, "from_ad_normal")]
    [InlineData(true, false, "from_gold")]
    [InlineData(true, true, "from_ad_garage")]
    public void TheEarnedPrizeNamesWhereTheSpinCameFrom(bool fromGarage, bool extraSpin, string source)
    {
        // No keys are given, so the wheel does not open by itself and the test can set it up
        // first.
        var world = new LevelWorld(d => d.money = 5000);
        var wheel = Wheel(world);
        // This garage panel is active only in the rows that start from the garage, since Ok
        // decides where to go by whether it is open.
        var garage = world.Runtime.Spawn(new SceneObject("GaragePanel")).AddComponent<GaragePanel>();
        garage.Owner.SetActive(fromGarage);
        wheel.garagePanel = garage;
        var okRuns = 0;
        wheel.onCLickOk = () => okRuns++;
        // The origin has to be set before the wheel is activated, because activation starts the
        // run whose source is checked.
        wheel.openFromGarage = fromGarage;
        wheel.Owner.SetActive(true);
        WaitForResult(world);
        if (extraSpin)
        {
            world.Tap("btnAgain");
            world.Host.StepSeconds(6.2);
            world.Tap("RewardedVideo/btnClose");
            world.Host.StepSeconds(0.3);
            WaitForResult(world);
        }

        // Index 1 is the type and index 2 the currency. Dropping gold leaves only the prizes, one
        // for each spin, so the extra spin gives two and the last is the one to check.
        var earned = world.EventsNamed("game_resource").Where(e => e.Parameters![1].Value is "earned" && e.Parameters[2].Value is not "gold").ToList();
        Assert.Equal(extraSpin ? 2 : 1, earned.Count);
        Assert.Equal(source, earned[^1].Parameters![5].Value);

        // "Ok" goes back to the garage when it is open, else rebuilds the level; the wheel closes either way.
        world.Controller.currentPathPointIndex = 3;
        world.Tap("btnOk");
        Assert.False(wheel.Owner.ActiveSelf);
        Assert.Equal(fromGarage ? 1 : 0, okRuns);
        // Going back to the garage leaves the level alone, so the marker stays at 3; the other way
        // rebuilds the level and resets it to 0.
        Assert.Equal(fromGarage ? 3 : 0, world.Controller.currentPathPointIndex);
        // Closing also puts the panels back to the closed container, so the next opening does not
        // start on the old result.
        Assert.True(wheel.containerPanel!.ActiveSelf);
        Assert.False(wheel.gotCarPanel!.ActiveSelf);
    }

    [Fact]
    public void APlayerOwningEverySmokeGetsOnlyCarsAndTheStripWrapsTheShuffledCatalogue()
    {
        var world = new LevelWorld(d =>
        {
            TwoCarsOwned(d);
            d.unlockedSmokes = ["Normal", "Fire", "Rainbow", "Hearts", "Stars", "Lightning", "Bubbles", "Neon"];
        });
        var wheel = Wheel(world);
        var cars = world.Catalogue.carInofs;
        // The wrapping below can be seen only if the strip has more cells than there are cars, so
        // this is checked first.
        Assert.True(wheel.cells.Count > cars.Count);

        // The prize and the strip are drawn at random, so a single fill could hold only cars by
        // luck; thirty make a stray smoke likely to show.
        for (var spin = 0; spin < 30; spin++)
        {
            wheel.DoRandomSetCells();
            Assert.Equal(ItemInfoType.Car, wheel.currentItemInfoTypeGet);
            Assert.NotNull(wheel.PrizeCar);
            Assert.All(wheel.cells, c => Assert.Equal(ItemInfoType.Car, c.itemInfoType));
        }

        // The first cells hold every catalogue car once; the rest repeat them in the same order.
        var shown = wheel.cells.Select(c => c.carInfo!).ToList();
        // The order is shuffled, so both id lists are sorted before comparing: equal lists mean
        // that no car is missing or doubled in the first round.
        Assert.Equal(cars.Select(c => c.id).Order(), shown.Take(cars.Count).Select(c => c.id).Order());
        for (var i = cars.Count; i < shown.Count; i++)
        {
            Assert.Same(shown[i % cars.Count], shown[i]);
        }
    }

    [Fact]
    public void TheStripAndThePrizeReplayWithTheRunsSeed()
    {
        string[] Fill(int seed)
        {
            var world = new LevelWorld(TwoCarsOwned, seed);
            var wheel = Wheel(world);
            // Marks the one-time smoke as already given. Otherwise that rule would settle the
            // prize, and the seed would have less to decide.
            world.Data.firstTimeUnlockSmoke = true;
            wheel.DoRandomSetCells();
            // The prize cell is not part of the strip's list, so it is appended to have the seed
            // checked for both. A cell holds either a car or a smoke, and whichever it has
            // supplies the name.
            return wheel.cells.Append(wheel.cellOpen!).Select(c => c.carInfo?.id ?? c.smokeInfo!.smokeName).ToArray();
        }

        var first = Fill(11);
        Assert.Equal(first, Fill(11));
        // Without this second seed the test would also pass if the seed were ignored and the fill
        // were constant.
        Assert.NotEqual(first, Fill(12));
    }

    [Fact]
    public void ThePrizeIsTheCellUnderThePointerEvenWhenThePointerReportsNoContact()
    {
        var world = new LevelWorld(d => d.key = 3);
        var wheel = Wheel(world);
        // The arrow is switched off only once the spin has begun. From then on it can report no
        // contact, so the panel's last touched car stays frozen at an early cell.
        Assert.True(world.Host.StepUntil(() => wheel.spinPanel!.ActiveSelf, 5));
        wheel.Owner.Transform.Find("spinPanel/Arrow")!.Owner.SetActive(false);
        var lastTouched = wheel.curremtCarInfoGet;

        WaitForResult(world);

        // The pointer's last contact is a cell at the start of the strip, not the prize.
        Assert.Same(lastTouched, wheel.curremtCarInfoGet);
        Assert.NotEqual(FixedCar, lastTouched?.id);
        // The result names the fixed car although the last contact was something else, so the
        // prize must come from the prize cell and not from what the pointer reported.
        Assert.Equal(world.Catalogue.FindCar(FixedCar)!.carName, wheel.txtCarName!.Value);
        Assert.NotNull(world.Data.FindUnlockedCar(FixedCar));
    }

    [Fact]
    public void TheStripStopsWithThePrizeCellUnderThePointerAndThePointerTouchesItLast()
    {
        var world = new LevelWorld(d => d.key = 3);
        var wheel = Wheel(world);
        var touched = new List<SpinWheelCell>();
        Assert.True(world.Host.StepUntil(() => wheel.spinPanel!.ActiveSelf, 5));
        foreach (var cell in wheel.cells.Append(wheel.cellOpen!))
        {
            // The wheel's own handler is kept and called after recording, so that listening in
            // does not alter how the wheel behaves.
            var own = cell.actionOnTouchArrow;
            cell.actionOnTouchArrow = c =>
            {
                touched.Add(c);
                own?.Invoke(c);
            };
        }

        WaitForResult(world);

        // The strip has to end at its full travel, to one decimal place. The checks after it tie
        // that position to the prize cell, both by last contact and by where the arrow's centre
        // lies on screen.
        Assert.Equal(OpenCarPanel.StripTravel, wheel.cellsContainer!.AnchoredPosition.X, 1);
        Assert.Same(wheel.cellOpen, touched[^1]);
        Assert.True(touched.Count > 5);
        var arrow = RectTransform.Of(wheel.Owner.Transform.Find("spinPanel/Arrow")!.Owner).ScreenBounds.Center;
        Assert.True(RectTransform.Of(wheel.cellOpen!.Owner).ScreenBounds.Contains(arrow));
    }

    /// <summary>
    /// The draw is compared with running totals, and the first car whose total is above it wins.
    /// Weights 3, 1, 3 give totals 3, 4, 7: 2.99 picks the first, 3 is no longer below 3 and picks
    /// the second, 6.5 the third. A draw equal to the whole sum passes no car, so the last one is
    /// taken, even when its own weight is 0 as in the final row.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 1f, 3f }, 0f, 0)]
    [InlineData(new[] { 3f, 1f, 3f }, 2.99f, 0)]
    [InlineData(new[] { 3f, 1f, 3f }, 3f, 1)]
    [InlineData(new[] { 3f, 1f, 3f }, 6.5f, 2)]
    [InlineData(new[] { 3f, 1f, 3f }, 7f, 2)]
    [InlineData(new[] { 0f, 0f, 0f }, 0f, 2)]
    [InlineData(new[] { 0f, 2f, 0f }, 2f, 2)]
    public void AWeightedDrawTakesTheFirstCarPastTheDrawAndTheLastOnTheTotal(float[] weights, float draw, int expected)
    {
        var cars = weights.Select((w, i) => new CarInfo { id = "car" + i, weight = w }).ToList();

        Assert.Equal("car" + expected, OpenCarPanel.PickByWeight(cars, draw).id);
    }

    [Fact]
    public void ACatalogueWithEveryWeightZeroStillGivesACar()
    {
        var world = new LevelWorld(d =>
        {
            TwoCarsOwned(d);
            // With the one-time smoke out of the way the ordinary draw is used, which is where a
            // total weight of 0 could leave no winner.
            d.firstTimeUnlockSmoke = true;
        });
        var wheel = Wheel(world);
        foreach (var car in world.Catalogue.carInofs)
        {
            car.weight = 0f;
        }

        for (var i = 0; i < 20; i++)
        {
            wheel.DoRandomSetCells();
            // A smoke is also a valid outcome, so the test asks only that there is some prize and
            // that its cell is shown.
            Assert.True(wheel.PrizeCar != null || wheel.PrizeSmoke != null);
            Assert.True(wheel.cellOpen!.Owner.ActiveSelf);
        }
    }

    /// <summary>
    /// Two owned cars take the player past the first container, whose prize is the fixed car. The
    /// one-time smoke is still to come unless the caller also sets firstTimeUnlockSmoke.
    /// </summary>
    private static void TwoCarsOwned(DataManager d)
    {
        d.convertToNewUnlockSystem = true;
        d.unlockedCars = [new CarBonusStat("Car1_LOD_combined"), new CarBonusStat("Car2_LOD_combined")];
    }

    [Fact]
    public void TheBackdropCoversTheWholeScreenAndCatchesTapsMeantForTheScreenBehind()
    {
        var world = new LevelWorld(d => d.key = 3);
        Assert.True(Wheel(world).containerPanel!.ActiveSelf);
        var ui = UiSystem.Of(world.Runtime);

        var backdrop = (Image)ui.FindVisible("imgBackdrop")!;
        var bounds = backdrop.RectTransform.ScreenBounds;
        // Holding both the zero corner and the opposite one means that the rectangle spans the
        // whole screen.
        Assert.True(bounds.Contains(System.Numerics.Vector2.Zero) && bounds.Contains(ui.ScreenSize), "the backdrop leaves part of the screen bare");
        // A point 2% in from the corner lies near the edge, and the topmost hit there must be the
        // backdrop, or a tap would go through to the screen behind.
        Assert.Same(backdrop, ui.RaycastTopMost(ui.ScreenSize * 0.02f));
    }

    private static OpenCarPanel Wheel(LevelWorld world) => world.Controller.openCarPanel!;

    /// <summary>
    /// Stops on the first frame that shows the result, so callers can act at once, and fails after
    /// 10 seconds of game time if the result never comes.
    /// </summary>
    private static void WaitForResult(LevelWorld world) =>
        Assert.True(world.Host.StepUntil(() => Wheel(world).IsShowingResult, 10), "the wheel did not reach its result");
}
