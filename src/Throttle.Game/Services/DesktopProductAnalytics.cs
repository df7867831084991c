namespace Throttle.Game.Services;

/// <summary>
/// The desktop product-analytics SDK: keeps every call in memory (<see cref="Calls"/>) and writes it to the
/// analytics log as <c>{"t": ..., "product_analytics": call, "args": {...}}</c>. Currency tables are copied,
/// so a caller that changes its dictionary later does not change what was reported.
/// </summary>
public sealed class DesktopProductAnalytics : IProductAnalyticsSdk
{
    private readonly AnalyticsLogFile? file;
    private readonly Func<double> realTime;
    private readonly List<ProductAnalyticsCall> calls = new();

    public DesktopProductAnalytics(AnalyticsLogFile? file, Func<double> realTime)
    {
        this.file = file;
        this.realTime = realTime ?? throw new ArgumentNullException(nameof(realTime));
    }

    public IReadOnlyList<ProductAnalyticsCall> Calls => calls;

    public void StartProgression(string name) =>
        Record(nameof(StartProgression), ("name", name));

    public void FinishProgression(string name, bool success, int duration, IReadOnlyDictionary<string, int> spent, IReadOnlyDictionary<string, int> earned) =>
        Record(nameof(FinishProgression), ("name", name), ("success", success), ("duration", duration),
            ("spent", new Dictionary<string, int>(spent)), ("earned", new Dictionary<string, int>(earned)));

    public void LevelUp(int level, IReadOnlyDictionary<string, long> balance) =>
        Record(nameof(LevelUp), ("level", level), ("balance", new Dictionary<string, long>(balance)));

    public void CurrencyAccrual(string currencyName, long amount, string source, AccrualType accrualType) =>
        Record(nameof(CurrencyAccrual), ("currencyName", currencyName), ("amount", amount), ("source", source), ("accrualType", accrualType.ToString()));

    public void VirtualCurrencyPayment(string purchaseId, string purchaseType, int purchaseAmount, int purchasePrice, string purchaseCurrency) =>
        Record(nameof(VirtualCurrencyPayment), ("purchaseId", purchaseId), ("purchaseType", purchaseType),
            ("purchaseAmount", purchaseAmount), ("purchasePrice", purchasePrice), ("purchaseCurrency", purchaseCurrency));

    public void CurrentBalance(IReadOnlyDictionary<string, long> balance) =>
        Record(nameof(CurrentBalance), ("balance", new Dictionary<string, long>(balance)));

    private void Record(string call, params (string Name, object? Value)[] arguments)
    {
        var list = new KeyValuePair<string, object?>[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            list[i] = new KeyValuePair<string, object?>(arguments[i].Name, arguments[i].Value);
        }

        calls.Add(new ProductAnalyticsCall(realTime(), call, list));
        EventTap.Report(EventTap.Product, call, list);
        file?.WriteLine(json =>
        {
            json.WriteString("product_analytics", call);
            AnalyticsLogFile.WriteParams(json, "args", list);
        });
    }
}
