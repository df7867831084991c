/*
 * Runs the garage screen in a whole headless game: tabs and cells, the shown model, the stat bars,
 * the upgrade button, the paid spin and the gold for a video. A test builds a GarageWorld from
 * shaped save data, makes its catalogue or panel changes before Open so that the garage is filled
 * from them, and then taps elements by name. It compares the saved data with what the panel shows
 * and, where gold moves, with the logged events. Video and wheel steps take game time, so those
 * tests step the host forward before they look at the outcome.
 */
using Throttle.Game.Data;
using Throttle.Game.Garage;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Tests.Garage;

public sealed class GarageScreenTests
{
    private const string Common0 = "Car1_LOD_combined";
    private const string Common1 = "Car2_LOD_combined";
    private const string Rare0 = "Hatchback2_LOD_combined";

    [Fact]
    public void TheHomeButtonOpensTheGarageOnTheChosenCarsTabAndBackReturnsHome()
    {
        // Owning chooses the first car listed, so putting the rare one first is what makes the
        // garage open on the rare tab.
        using var world = new GarageWorld(GarageWorld.Owning(0, (Rare0, 0, 0), (Common0, 0, 0)));
        world.Open();

        // The rare tab, as the chosen car is rare: its seven cars in catalogue order, the eighth cell hidden.
        var rares = world.Catalogue.carInofs.Where(c => c.carType == CarType.Rare).Select(c => c.id).ToList();
        Assert.Equal(rares, world.ShownItems());
        Assert.False(world.Garage.spinWheelCells[7].Owner.ActiveSelf);
        Assert.True(world.Garage.imgEnableRare!.Owner.ActiveSelf);
        Assert.False(world.Garage.imgEnableCommon!.Owner.ActiveSelf);
        Assert.Equal([true, false], world.Garage.spinWheelCells.Take(2).Select(c => c.isUnlocked));
        Assert.Equal("Rare", world.Garage.txtCarType!.Value);
        // Other screens log game_screen too, so the predicate selects the garage's own. The cast
        // with "as" gives null for values that are not strings, such as the level number, instead
        // of throwing.
        var screen = Assert.Single(world.Events("game_screen"), e => e.Parameters!.Any(p => p.Value as string == "garage"));
        Assert.Equal(new object?[] { "level", 1, "mode_game", "normal", "screen", "garage" }, screen.Parameters!.SelectMany(p => new[] { p.Key, p.Value }));

        // The shown model hangs under the stage on the interface layer, every part of it.
        var model = world.Garage.car!;
        Assert.Same(world.Garage.carParent, model.Transform.Parent);
        Assert.All(model.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true), r => Assert.Equal(GaragePanel.ModelLayer, r.Owner.Layer));

        // A locked cell ignores the tap; the owned common car is chosen, shown and driven.
        world.Tap("tabCommon");
        // The second common car is not owned. The chosen car staying the rare one shows that
        // neither changing tab nor tapping a locked cell selects anything.
        world.Tap("cell1");
        Assert.Equal(Rare0, world.Data.currentCar);
        world.Tap("cell0");
        Assert.Equal(Common0, world.Data.currentCar);
        Assert.True(world.Garage.spinWheelCells[0].imgBorder!.Owner.ActiveSelf);
        Assert.Equal("Common0", world.Garage.txtCarName!.Value);
        Assert.NotSame(model, world.Garage.car);

        world.Tap("btnGarageBack");
        Assert.False(world.Garage.Owner.ActiveSelf);
        Assert.True(world.IsVisible("btnGarage"));
        // Opening a second time shows that the back button leaves the home screen and the garage
        // in a state that can be used again.
        world.Tap("btnGarage");
        Assert.True(world.Garage.Owner.ActiveSelf);
        Assert.Empty(world.Game.Errors);
    }

    [Fact]
    public void TheSmokeTabKeepsItsModelWhenOpenedTwiceAndACarTabBringsTheCarBack()
    {
        using var world = new GarageWorld(d =>
        {
            GarageWorld.Owning(0, (Common0, 0, 0))(d);
            d.unlockedSmokes = ["Normal", "Rainbow"];
            d.currentSmoke = "Rainbow";
        });
        world.Open();
        var holder = world.Garage.carParent2!;
        // Read before the smoke tab is opened, because that tab moves the holder to 0 and the car
        // tab has to bring this value back.
        var carX = holder.AnchoredPosition.X;

        world.Tap("tabSmoke");
        var smoke = world.Garage.car;
        Assert.Equal(world.Catalogue.smokeInfos.Select(s => s.smokeName), world.ShownItems());
        // Rainbow is the third entry of the smoke catalogue, so the border of the chosen smoke is
        // on the cell at index 2.
        Assert.True(world.Garage.spinWheelCells[2].imgBorder!.Owner.ActiveSelf);
        Assert.False(world.Garage.btnUpgrade!.Owner.ActiveSelf);
        Assert.False(world.Garage.speedBar!.Owner.ActiveSelf);
        Assert.Equal("Smoke", world.Garage.txtCarType!.Value);
        Assert.Equal(0f, holder.AnchoredPosition.X);
        Assert.Equal(0f, world.Garage.imgCarGlow!.Color.A);

        world.Tap("tabSmoke");
        Assert.Same(smoke, world.Garage.car);
        // This smoke is not among the two unlocked ones, so the tap must leave Rainbow chosen; the
        // next tap, on Normal, must go through.
        world.Tap("cell1");
        Assert.Equal("Rainbow", world.Data.currentSmoke);
        world.Tap("cell0");
        Assert.Equal("Normal", world.Data.currentSmoke);

        // No epic car is owned, yet the stage shows the chosen common car: a car tab changes the
        // list of cells and not the car on display.
        world.Tap("tabEpic");
        Assert.Equal("Common0", world.Garage.txtCarName!.Value);
        Assert.Equal(carX, holder.AnchoredPosition.X);
        Assert.True(world.Garage.btnUpgrade.Owner.ActiveSelf);
    }

    [Fact]
    public void ATabWithMoreItemsThanCellsShowsOnlyAsManyAsThereAreCells()
    {
        using var world = new GarageWorld(GarageWorld.Owning(0, (Common0, 0, 0)));
        var catalogue = world.Catalogue;
        // The catalogue has seven rare cars, so four more make eleven, which is more than the
        // cells can show. They are added before Open so that the tab is filled from the longer
        // list.
        var extra = Enumerable.Range(0, 4).Select(i => new CarInfo { id = "ExtraRare" + i, carName = "Extra" + i, carType = CarType.Rare }).ToList();
        catalogue.carInofs.AddRange(extra);
        world.Open();

        // The chosen car is common, so the garage opened on another tab and the rare one has to be
        // asked for.
        world.Tap("tabRare");
        var shown = world.ShownItems();
        Assert.Equal(world.Garage.spinWheelCells.Count, shown.Count);
        Assert.Equal(catalogue.carInofs.Where(c => c.carType == CarType.Rare).Take(shown.Count).Select(c => c.id), shown);
    }

    /// <summary>
    /// The first row names a car the catalogue lacks, the second a real car the player does not
    /// own. Both must end in the same fallback.
    /// </summary>
    [Theory]
    [InlineData("NoSuchCar")]
    [InlineData(Rare0)]
    public void AChosenCarMissingFromTheCatalogueOrNotOwnedFallsBackToTheFirstOwnedKnownCar(string chosen)
    {
        using var world = new GarageWorld(GarageWorld.Owning(0, (Common1, 2, 0)));
        // An owned record with no catalogue entry is placed first, so a fallback that simply took
        // the first owned car would land on it. The right answer is the second record, whose level
        // 2 explains the two stars below.
        world.Data.unlockedCars.Insert(0, new CarBonusStat("GoneCar"));
        world.Data.currentCar = chosen;
        world.Open();

        Assert.Equal(Common1, world.Data.currentCar);
        Assert.Equal("Common1", world.Garage.txtCarName!.Value);
        Assert.Equal([true, true, false], world.Garage.stars.Take(3).Select(s => s.Owner.ActiveSelf));
        Assert.Empty(world.Game.Errors);
    }

    /// <summary>
    /// The two rows sit on either side of the price: exactly 1000 is enough and leaves 0, while 999
    /// is refused and left untouched.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(999, false, 999)]
    public void TheGoldSpinCostsAThousandAndOpensTheWheel(int money, bool spins, int left)
    {
        using var world = new GarageWorld(GarageWorld.Owning(money, (Common0, 0, 0)));
        world.Open();
        var wheel = world.Garage.openCarPanel!;

        world.Tap("btnOpenCar");
        Assert.Equal(left, world.Data.money);
        Assert.Equal(spins, wheel.Owner.ActiveSelf);
        Assert.Equal(spins, wheel.openFromGarage);
        if (!spins)
        {
            Assert.Equal("Not enough money", world.ToastText);
            Assert.Empty(world.Events("game_resource"));
            return;
        }

        // The garage lets go of its model while the wheel is open and must build one again when
        // the wheel closes.
        Assert.Null(world.Garage.car);
        var spent = Assert.Single(world.Events("game_resource"));
        Assert.Equal(
            new object?[] { "level", 1, "type", "spent", "currency_name", "gold", "currency_amount", 1000, "mode_game", "normal", "source", "get_cosmetic" },
            spent.Parameters!.SelectMany(p => new[] { p.Key, p.Value }));
        Assert.Contains("VirtualCurrencyPayment", world.ProductCalls);

        // The wheel's OK, once the prize shows, comes back to the garage with the car it may have changed.
        world.StepSeconds(8);
        // Choosing the car here makes the name expected below known, whatever the wheel gave.
        world.Data.currentCar = Common0;
        world.Tap("btnOk");
        Assert.False(wheel.Owner.ActiveSelf);
        Assert.NotNull(world.Garage.car);
        Assert.Equal("Common0", world.Garage.txtCarName!.Value);
    }

    [Fact]
    public void WithoutAWheelTheSpinTakesNoGold()
    {
        // 1500 gold covers the price of 1000, so if the gold stays it is because there is no wheel
        // and not because the spin was too dear.
        using var world = new GarageWorld(GarageWorld.Owning(1500, (Common0, 0, 0)));
        world.Garage.openCarPanel = null;
        world.Open();

        world.Tap("btnOpenCar");
        Assert.Equal(1500, world.Data.money);
        Assert.Empty(world.Events("game_resource"));
    }

    /// <summary>
    /// The rows hold no cards at all, yet the button can be on: cards, like the real price, are
    /// tested only when it is tapped. Fifty gold is the fixed threshold whatever the level.
    /// </summary>
    [Theory]
    [InlineData(49, 0, false)]
    [InlineData(50, 0, true)]
    [InlineData(50, 2, true)] // the next price is 200: the price is tested on the tap
    [InlineData(5000, 3, false)] // at the common cap
    public void TheUpgradeButtonWantsFiftyGoldAndALevelBelowTheCap(int money, int level, bool interactable)
    {
        using var world = new GarageWorld(GarageWorld.Owning(money, (Common0, level, 0)));
        world.Open();
        Assert.Equal(interactable, world.Garage.btnUpgrade!.Interactable);
    }

    [Fact]
    public void BaseStatsShowAsWholeStarsAndTheBonusAsExtraStarsWithItsFigure()
    {
        using var world = new GarageWorld(d =>
        {
            GarageWorld.Owning(0, (Common0, 1, 0))(d);
            d.unlockedCars[0].speed = 2;
        });
        // The base is cut down to whole stars, so 3.9 shows 3. The second row of stars counts base
        // and bonus together, 3 + 2 = 5, and the label carries the bonus alone.
        world.Catalogue.FindCar(Common0)!.speed = 3.9f;
        world.Open();

        var bar = world.Garage.speedBar!;
        Assert.Equal(3, bar.imgStars.Count(s => s.Owner.ActiveSelf));
        Assert.Equal(5, bar.halfStars.Count(s => s.Owner.ActiveSelf));
        Assert.Equal("+2", bar.txtPlus!.Value);
        // A bonus of zero leaves the label empty and does not print "+0".
        Assert.Equal("", world.Garage.accelerationBar!.txtPlus!.Value);
        Assert.Equal(3, world.Garage.starContainers.Count(s => s.ActiveSelf));
        Assert.Equal("100", world.Garage.txtUpgradePrice!.Value);
    }

    [Fact]
    public void GoldForAVideoFliesThirtySevenCoinsAndPaysSevenHundredFifty()
    {
        using var world = new GarageWorld(GarageWorld.Owning(10, (Common0, 0, 0)));
        world.Open();

        // A video is not ready at once, so the game is stepped for up to 15 seconds until one is;
        // tapping sooner would test nothing.
        Assert.True(world.Game.Host.StepUntil(Throttle.Game.Ads.RookMobileAdsManager.IsRewardedVideoReady, 15), "no video became available");
        world.Tap("btnEarnCoin");
        Assert.True(world.Game.Host.StepUntil(() => world.IsVisible("RewardedVideo/btnClose"), 40), "the video did not end");
        // Watching to the end pays nothing yet. The gold comes only after the video is closed, and
        // possibly some frames later, hence the wait for the money to change.
        Assert.Equal(10, world.Data.money);
        world.Tap("RewardedVideo/btnClose");
        Assert.True(world.Game.Host.StepUntil(() => world.Data.money != 10, 1), "the video paid nothing");
        Assert.Equal(760, world.Data.money);
        // One coin flies for each full 20 gold: 750 / 20 = 37.5, so 37. They are counted as soon
        // as the money changes, before they land and disappear.
        Assert.Equal(37, world.Garage.Owner.GetComponentsInChildren<Engine.UI.Image>(false).Count(i => i.Owner.Name.StartsWith("coinTemplate", StringComparison.Ordinal)));
        var earned = Assert.Single(world.Events("game_resource"));
        Assert.Equal(
            new object?[] { "level", 1, "type", "earned", "currency_name", "gold", "currency_amount", 750, "mode_game", "normal", "source", "garage_plus_coin_ad" },
            earned.Parameters!.SelectMany(p => new[] { p.Key, p.Value }));
        Assert.Contains("CurrencyAccrual", world.ProductCalls);
        // With 10 gold the button was off; 760 is past the threshold of 50, so it must come on
        // without the garage being reopened.
        Assert.True(world.Garage.btnUpgrade!.Interactable);

        // The coins land on the counter within 1.5 s and are gone; a small amount flies none.
        world.StepSeconds(1.6);
        Assert.DoesNotContain(world.Garage.Owner.GetComponentsInChildren<Engine.UI.Image>(false), i => i.Owner.Name.StartsWith("coinTemplate", StringComparison.Ordinal));
        // By the same division 19 gold gives no coin and 40 gives two, so the count below must be
        // 2 for both calls together.
        world.Garage.EarnCoin(19);
        world.Garage.EarnCoin(40);
        world.Step();
        Assert.Equal(2, world.Garage.Owner.GetComponentsInChildren<Engine.UI.Image>(false).Count(i => i.Owner.Name.StartsWith("coinTemplate", StringComparison.Ordinal)));
    }
}
