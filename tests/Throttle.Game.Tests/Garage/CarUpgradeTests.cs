/*
 * Runs the garage's car upgrade inside a whole headless game: its gold, cap and card checks, the
 * random stat point, the success popup, the logged events and the notice badges. A test shapes the
 * saved data with GarageWorld.Owning, adjusts the catalogue or the random seed where it must,
 * calls Open, and then upgrades by tapping the button or by calling OnUpgradeClick. Outcomes are
 * read back from the saved car record, the popup, the toast and the event log. GarageWorld resets
 * static game state when it is built and when it is disposed, so one world has to be disposed
 * before the next is made.
 */
using Throttle.Game.Data;
using Throttle.Game.Garage;

namespace Throttle.Game.Tests.Garage;

public sealed class CarUpgradeTests
{
    private const string Common0 = "Car1_LOD_combined";
    private const string Legendary0 = "SportCar3_LOD_combined";

    [Fact]
    public void AnUpgradePaysRaisesTheLevelKeepsSpareCardsShowsThePopupAndReportsInOrder()
    {
        // Level 1 to 2 costs 100 gold and 4 cards; the catalogue's need for level 2 is made 10 to leave 2 of 12.
        using var world = new GarageWorld(GarageWorld.Owning(150, (Common0, 1, 12)));
        world.Catalogue.cardsNeedToUnlockLevel[2] = 10;
        world.Open();
        var record = world.Data.unlockedCars[0];
        // The upgraded stat is picked at random, so the test compares the sum of the three
        // bonuses, which must grow by exactly one whichever stat wins.
        var before = record.speed + record.acceleration + record.deceleration;

        world.Tap("btnUpgrade");
        Assert.Equal(50, world.Data.money);
        Assert.Equal(2, record.level);
        Assert.Equal(2, record.cardCount);
        Assert.Equal(before + 1, record.speed + record.acceleration + record.deceleration);

        var popup = world.Garage.upgradeSuccessPanel!;
        Assert.False(world.Garage.Owner.ActiveSelf);
        Assert.True(popup.Owner.ActiveSelf);
        Assert.Same(record, popup.carStat);
        // Two lit stars for level 2 inside three containers, since a common car's cap is level 3.
        Assert.Equal([true, true, false], popup.stars.Take(3).Select(s => s.Owner.ActiveSelf));
        Assert.Equal(3, popup.starContainers.Count(s => s.ActiveSelf));
        Assert.False(popup.txtEffect!.Owner.ActiveSelf);
        // Of 12 cards the lowered need took 10, which leaves 2; the 8 is the need for level 3, so
        // the popup already counts towards the following upgrade.
        Assert.Equal("2/8", popup.txtCardCount!.Value);
        // Finding the raised bar by a bonus above zero works only because this record starts
        // without bonuses. Only that bar may hold a tween; the other two must stay still.
        var raisedBar = record.speed > 0 ? popup.speedBar : record.acceleration > 0 ? popup.accelerationBar : popup.decelerationBar;
        Assert.NotNull(raisedBar!.currentTween);
        Assert.Equal(1, new[] { popup.speedBar, popup.accelerationBar, popup.decelerationBar }.Count(b => b!.currentTween != null));

        var resource = Assert.Single(world.Events("game_resource"));
        // Keys and values are flattened into one alternating list, so the order of the parameters
        // is checked along with their contents.
        Assert.Equal(
            new object?[] { "level", 1, "type", "spent", "currency_name", "gold", "currency_amount", 100, "mode_game", "normal", "source", "upgrade_car" },
            resource.Parameters!.SelectMany(p => new[] { p.Key, p.Value }));
        var upgrade = Assert.Single(world.Events("upgrade_car"));
        Assert.Equal(
            new object?[] { "level", 1, "car_name", "Common0", "rank_before", 1, "rank_after", 2 },
            upgrade.Parameters!.SelectMany(p => new[] { p.Key, p.Value }));
        // Equal times are accepted because both events can be logged within one frame.
        Assert.True(world.Events("game_resource").Single().RealTime <= upgrade.RealTime);
        Assert.Contains("VirtualCurrencyPayment", world.ProductCalls);

        // Closing brings the garage back on the car, with its new stars.
        world.StepSeconds(0.5);
        world.Tap("btnUpgradeClose");
        world.StepSeconds(0.5);
        Assert.False(popup.Owner.ActiveSelf);
        Assert.True(world.Garage.Owner.ActiveSelf);
        Assert.Equal(2, world.Garage.stars.Count(s => s.Owner.ActiveSelf));
        Assert.Empty(world.Game.Errors);
    }

    /// <summary>
    /// Each row breaks one check while passing those before it, apart from the second, which fails
    /// on both gold and cap to show which is reported. At level 1 the price is 100 gold and 4
    /// cards, so 99 gold fails by one and 3 cards fail by one.
    /// </summary>
    [Theory]
    [InlineData(99, 1, 10, "Not enough money")]
    [InlineData(10, 3, 99, "Not enough money")] // gold is tested first, even at the cap
    [InlineData(5000, 3, 99, "This car is fully upgraded")]
    [InlineData(5000, 1, 3, "Not enough cards")]
    public void EachFailedCheckShowsItsToastAndChangesNothing(int money, int level, int cards, string toast)
    {
        using var world = new GarageWorld(GarageWorld.Owning(money, (Common0, level, cards)));
        world.Open();
        // The garage disables this button at the level cap or below 50 gold, so without forcing it
        // on the tap in the two level 3 rows would never reach the checks.
        world.Garage.btnUpgrade!.Interactable = true;

        world.Tap("btnUpgrade");
        Assert.Equal(toast, world.ToastText);
        Assert.Equal(money, world.Data.money);
        Assert.Equal((level, cards), (world.Data.unlockedCars[0].level, world.Data.unlockedCars[0].cardCount));
        Assert.True(world.Garage.Owner.ActiveSelf);
        Assert.Empty(world.Events("upgrade_car"));
    }

    [Fact]
    public void ACarAtItsCapWithNoNextPriceSaysItIsMaxedInsteadOfFailing()
    {
        using var world = new GarageWorld(GarageWorld.Owning(5000, (Common0, 3, 99)));
        // Keeps only the prices at indexes 0 to 3. The car is at level 3, so the lookup for its
        // next level, index 4, would run past the end of the list.
        world.Catalogue.goldNeedToUnlockLevel.RemoveRange(4, world.Catalogue.goldNeedToUnlockLevel.Count - 4);
        world.Open();
        Assert.Equal("-", world.Garage.txtUpgradePrice!.Value);

        // Called directly because the button is not interactable at the cap, so a tap would not
        // get here.
        world.Garage.OnUpgradeClick();
        Assert.Equal("This car is fully upgraded", world.ToastText);
        Assert.Empty(world.Game.Errors);
    }

    /// <summary>
    /// A stat counts as base plus bonus, and exactly six is already full. In the third row 5.5 + 1,
    /// 1 + 5 and 1 + 5 all reach six, so any stat may win; in the last row acceleration is 1 + 4 =
    /// 5 and is the only one left to take the point.
    /// </summary>
    [Theory]
    [InlineData(6f, 6f, 6f, 0, 0, 0, "speed acceleration deceleration")]
    [InlineData(5.5f, 6f, 7f, 0, 0, 0, "speed")]
    [InlineData(5.5f, 1f, 1f, 1, 5, 5, "speed acceleration deceleration")]
    [InlineData(5.5f, 1f, 1f, 1, 4, 5, "acceleration")]
    public void ThePointGoesToAStatBelowSixOrToAnyWhenNoneIs(float speed, float acceleration, float deceleration, int speedBonus, int accelerationBonus, int decelerationBonus, string allowed)
    {
        var raised = new HashSet<string>();
        // One upgrade shows one pick, so twelve fixed seeds are tried and the stats they raise are
        // collected. The seeds being fixed, the outcome is the same on every run.
        for (var seed = 0; seed < 12; seed++)
        {
            using var world = new GarageWorld(d =>
            {
                GarageWorld.Owning(5000, (Legendary0, 0, 99))(d);
                var r = d.unlockedCars[0];
                (r.speed, r.acceleration, r.deceleration) = (speedBonus, accelerationBonus, decelerationBonus);
            });
            // Seeding comes after the world is built, so random numbers drawn while it starts up
            // cannot shift the pick.
            world.Runtime.Random.Reseed(seed);
            var car = world.Catalogue.FindCar(Legendary0)!;
            (car.speed, car.acceleration, car.deceleration) = (speed, acceleration, deceleration);
            world.Open();
            world.Garage.OnUpgradeClick();
            var record = world.Data.unlockedCars[0];
            Assert.Equal(1, record.level);
            if (record.speed > speedBonus)
            {
                raised.Add("speed");
            }

            if (record.acceleration > accelerationBonus)
            {
                raised.Add("acceleration");
            }

            if (record.deceleration > decelerationBonus)
            {
                raised.Add("deceleration");
            }

            // A Legendary car never announces a new effect.
            Assert.False(world.Garage.upgradeSuccessPanel!.txtEffect!.Owner.ActiveSelf);
        }

        // Both sides are sorted, so the order of the picks does not matter. The test fails if a
        // forbidden stat was raised and also if an allowed one never came up in the twelve seeds.
        Assert.Equal(allowed.Split(' ').Order(), raised.Order());
    }

    [Fact]
    public void TheSameSeedPicksTheSameStat()
    {
        (int, int, int) Run()
        {
            using var world = new GarageWorld(GarageWorld.Owning(5000, (Common0, 0, 99)));
            world.Runtime.Random.Reseed(42);
            world.Open();
            world.Garage.OnUpgradeClick();
            var r = world.Data.unlockedCars[0];
            return (r.speed, r.acceleration, r.deceleration);
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void TheRarityBadgesFollowGoldCardsAndCapsAndTheHomeBadgeIsCheckedOnTheWayBack()
    {
        // 49 gold is one short of the 50 that level 1 costs, while the 2 cards are already enough,
        // so gold alone holds the badge back.
        using var world = new GarageWorld(GarageWorld.Owning(49, (Common0, 0, 2), (Legendary0, 5, 99)));
        Assert.False(world.Ui.upgradeNotice!.Owner.ActiveSelf);
        world.Open();
        Assert.False(world.Garage.commonUpgradeNotice!.Owner.ActiveSelf);

        // 50 gold: the common car holds its 2 cards; the legendary one is at its cap.
        world.Data.money = 50;
        // The badge follows the money on a later frame, not at the moment the field is written.
        world.Step();
        Assert.True(world.Garage.commonUpgradeNotice.Owner.ActiveSelf);
        Assert.False(world.Garage.legendaryUpgradeNotice!.Owner.ActiveSelf);
        // Rare and epic are false because no such car is owned, and legendary because its only car
        // is at level 5, the cap.
        Assert.Equal([true, false, false, false], new[] { CarType.Common, CarType.Rare, CarType.Epic, CarType.Legendary }.Select(Throttle.Game.UI.GameUI.CanUpgrade));
        Assert.True(world.Garage.spinWheelCells[0].imgUpgradeNotice!.Owner.ActiveSelf);

        // This spends the 50 gold and both cards, so the common badge has to go out once the
        // garage is back.
        world.Tap("btnUpgrade");
        world.StepSeconds(0.5);
        world.Tap("btnUpgradeClose");
        world.StepSeconds(0.5);
        Assert.False(world.Garage.commonUpgradeNotice.Owner.ActiveSelf);
        world.Tap("btnGarageBack");
        Assert.False(world.Ui.upgradeNotice.Owner.ActiveSelf);

        // Level 2 costs 100 gold and 4 cards, so this makes the car upgradable again while the
        // home screen is showing. The home badge is asserted only after a trip through the garage,
        // since returning from there is what checks it.
        world.Data.money = 500;
        world.Data.unlockedCars[0].cardCount = 4;
        world.Tap("btnGarage");
        Assert.True(world.Garage.Owner.ActiveSelf);
        Assert.True(world.Garage.commonUpgradeNotice.Owner.ActiveSelf);
        world.Tap("btnGarageBack");
        Assert.False(world.Garage.Owner.ActiveSelf);
        Assert.True(world.Ui.upgradeNotice.Owner.ActiveSelf);
    }
}
