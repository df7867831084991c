namespace Throttle.Game.Services;

/// <summary>The calls the game makes to the product-analytics SDK outside the event sink.</summary>
public interface IProductAnalyticsSdk
{
    /// <summary>A level attempt begins; <paramref name="name"/> is "level_" and the level number.</summary>
    void StartProgression(string name);

    /// <summary>A level attempt ends, with its duration in whole seconds and the currencies spent and earned in it.</summary>
    void FinishProgression(string name, bool success, int duration, IReadOnlyDictionary<string, int> spent, IReadOnlyDictionary<string, int> earned);

    /// <summary>The player reached <paramref name="level"/>, holding this balance.</summary>
    void LevelUp(int level, IReadOnlyDictionary<string, long> balance);

    void CurrencyAccrual(string currencyName, long amount, string source, AccrualType accrualType);

    void VirtualCurrencyPayment(string purchaseId, string purchaseType, int purchaseAmount, int purchasePrice, string purchaseCurrency);

    /// <summary>The player's whole balance.</summary>
    void CurrentBalance(IReadOnlyDictionary<string, long> balance);
}
