using Throttle.Engine.Core;
using Throttle.Game.Data;
using Throttle.Game.Services;
using Throttle.Game.Utilities;

namespace Throttle.Game.Garage;

/// <summary>
/// Upgrading an owned car: one more level for gold and cards, and one bonus point on a stat picked at random
/// among those still below 6; and whether some car of a rarity can be upgraded now.
/// </summary>
public static class CarUpgrade
{
    /// <summary>A stat (catalogue plus bonus) at this or above no longer takes points while another is below it.</summary>
    public const float StatCeiling = 6f;

    private static DataManager Data => DataManager.Instance;

    /// <summary>Upgrades the garage's current car, or shows the toast of the first check that fails.</summary>
    public static void Upgrade(GaragePanel garage)
    {
        ArgumentNullException.ThrowIfNull(garage);
        var data = Data;
        var catalogue = GameInformation.Instance ?? throw new InvalidOperationException("No catalogue is loaded.");
        var carInfo = GaragePanel.CurrentCar();
        var record = carInfo != null ? data.FindUnlockedCar(carInfo.id) : null;
        if (carInfo == null || record == null)
        {
            return;
        }

        // Past the end of the price list (a car at its cap) there is no next price: the cap check below says so.
        var price = GaragePanel.NextLevelPrice(record.level) ?? 0;
        if (data.money < price)
        {
            garage.Toast(GaragePanel.NotEnoughMoneyTerm);
            return;
        }

        var cap = catalogue.GetMaxTimeUpgrade(carInfo.carType);
        if (record.level >= cap)
        {
            garage.Toast(GaragePanel.LevelMaxedTerm);
            return;
        }

        var need = catalogue.cardsNeedToUnlockLevel[record.level + 1];
        if (record.cardCount < need)
        {
            garage.Toast(GaragePanel.NotEnoughCardTerm);
            return;
        }

        data.money -= price;
        var raised = RaiseRandomStat(carInfo, record);
        record.level += 1;
        record.cardCount -= catalogue.cardsNeedToUnlockLevel[record.level];

        garage.Owner.SetActive(false);
        if (garage.upgradeSuccessPanel != null)
        {
            garage.upgradeSuccessPanel.Show(record, () =>
            {
                garage.Owner.SetActive(true);
                garage.RefreshUI();
                garage.ChangeCar(carInfo);
            }, raised == Stat.Speed, raised == Stat.Acceleration, raised == Stat.Deceleration);
        }
        else
        {
            garage.Owner.SetActive(true);
        }

        garage.ChangeCar(carInfo);
        ProductAnalytics.Sdk.VirtualCurrencyPayment("car_upgrade", "upgrade", 1, price, "gold");
        ApplicationController.LogEvent("game_resource", GameEvents.Resource("spent", "gold", price, "upgrade_car"), false);
        ApplicationController.LogEvent("upgrade_car", new EventParams()
            .Add("level", data.PlayerLevel)
            .Add("car_name", carInfo.carName)
            .Add("rank_before", record.level - 1)
            .Add("rank_after", record.level), false);
    }

    /// <summary>
    /// Some owned car of the rarity is below its cap and holds the cards for its next level, and the player has
    /// the cheapest price (50): the garage tabs' and the home screen's badges.
    /// </summary>
    public static bool CanUpgrade(CarType type)
    {
        var data = Data;
        var catalogue = GameInformation.Instance;
        if (catalogue == null || data.money < GaragePanel.CheapestUpgrade)
        {
            return false;
        }

        var cap = catalogue.GetMaxTimeUpgrade(type);
        foreach (var record in data.unlockedCars)
        {
            var car = catalogue.FindCar(record.id);
            if (car == null || car.carType != type || record.level >= cap)
            {
                continue;
            }

            var next = record.level + 1;
            if (next < catalogue.cardsNeedToUnlockLevel.Count && record.cardCount >= catalogue.cardsNeedToUnlockLevel[next])
            {
                return true;
            }
        }

        return false;
    }

    private enum Stat
    {
        Speed,
        Acceleration,
        Deceleration,
    }

    /// <summary>Adds one point to a stat drawn from the game's shared random source, so replays of a seed repeat it.</summary>
    private static Stat RaiseRandomStat(CarInfo carInfo, CarBonusStat record)
    {
        Span<Stat> candidates = stackalloc Stat[3];
        var count = 0;
        if (carInfo.speed + record.speed < StatCeiling)
        {
            candidates[count++] = Stat.Speed;
        }

        if (carInfo.acceleration + record.acceleration < StatCeiling)
        {
            candidates[count++] = Stat.Acceleration;
        }

        if (carInfo.deceleration + record.deceleration < StatCeiling)
        {
            candidates[count++] = Stat.Deceleration;
        }

        if (count == 0)
        {
            candidates[0] = Stat.Speed;
            candidates[1] = Stat.Acceleration;
            candidates[2] = Stat.Deceleration;
            count = 3;
        }

        var picked = candidates[GameRandom.Source.Range(0, count)];
        switch (picked)
        {
            case Stat.Speed:
                record.speed += 1;
                break;
            case Stat.Acceleration:
                record.acceleration += 1;
                break;
            default:
                record.deceleration += 1;
                break;
        }

        return picked;
    }
}
