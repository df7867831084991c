using Throttle.Game.Platform;

namespace Throttle.Game.Services;

/// <summary>The calls the game makes to the product-analytics SDK.</summary>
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

    /// <summary>A custom event; values are bools, texts, 64-bit integers and doubles; null for a bare event.</summary>
    void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters);

    /// <summary>The values the SDK answers with until its own configuration applies.</summary>
    void SetRemoteConfigDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Initialises the SDK with experiments; <paramref name="initialized"/> and the listener may be called on another thread.</summary>
    void InitializeWithAbTests(string appKey, ProductAnalyticsConfig config, IProductRemoteConfigListener listener, Action initialized);

    /// <summary>The SDK's current value of <paramref name="key"/>; null when it has none.</summary>
    string? GetRemoteConfigValue(string key);

    /// <summary>Applies the configuration an experiment announced.</summary>
    void ApplyConfig();

    void SetUserCard(string name, string value);

    /// <summary>Initialises and starts the push module with <paramref name="listener"/>.</summary>
    void StartPush(IPushListener listener);

    /// <summary>Asks for the push token; the answer may come on another thread.</summary>
    void RequestPushToken(Action<string> done);
}
