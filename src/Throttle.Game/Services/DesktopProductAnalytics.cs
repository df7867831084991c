/*
 * Stands in for a product-analytics service: calls are recorded rather than sent, and the
 * service's answers are played back through a queue. Nearly every reporting method ends in Record,
 * while CustomEvent does the same three steps itself in a slightly different shape. Configuration
 * moves through three tables: defaults given by the caller, pending values read when the
 * experiment answer arrives, and applied values that lookups try first. Pending becomes applied
 * only when the listener calls ApplyConfig, which DevToDevManager does inside OnChanged. Defaults
 * should be set before initialisation, since a listener may look up values as soon as it is
 * answered.
 */
using Throttle.Engine.Diagnostics;
using Throttle.Game.Platform;

namespace Throttle.Game.Services;

/// <summary>
/// The desktop product-analytics SDK: keeps every call in memory (<see cref="Calls"/>), reports it to the event
/// log as "product" and writes it to the analytics log as <c>{"t": ..., "product_analytics": call, "args": {...}}</c>.
/// Currency tables are copied, so a caller that changes its dictionary later does not change what was reported.
/// Its configuration starts from the defaults handed over; <c>experiments.json</c> of the data directory holds
/// what its experiments change. It reports its configuration and the end of its initialisation as the
/// <see cref="ServiceSwitches"/> say, on a worker thread. The application key, user id, push device id and
/// token are recorded as passed, never by value.
/// </summary>
public sealed class DesktopProductAnalytics : IProductAnalyticsSdk
{
    /// <summary>
    /// Asked again for each record, so the log may appear or go away during a run; a null result
    /// skips only the file line.
    /// </summary>
    private readonly Func<AnalyticsLogFile?> file;
    private readonly Func<double> realTime;
    private readonly ServiceSwitches switches;
    private readonly ServiceQueue? queue;
    private readonly string? dataDirectory;
    private readonly Logger log;
    private readonly List<ProductAnalyticsCall> calls = new();
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole by each read, never edited in place, so the applied table can share the
    /// same instance.
    /// </summary>
    private Dictionary<string, string> pending = new(StringComparer.Ordinal);
    private Dictionary<string, string> applied = new(StringComparer.Ordinal);

    /// <summary>A stand-in that records calls and never answers (no queue delivers its answers).</summary>
    public DesktopProductAnalytics(AnalyticsLogFile? file, Func<double> realTime)
        : this(() => file, realTime, new ServiceSwitches(), null, null, Logger.Null)
    {
    }

    /// <summary>
    /// A null queue is accepted and means that no callback is ever made; calls are still recorded.
    /// </summary>
    public DesktopProductAnalytics(Func<AnalyticsLogFile?> file, Func<double> realTime, ServiceSwitches switches, ServiceQueue? queue, string? dataDirectory, Logger log)
    {
        this.file = file ?? throw new ArgumentNullException(nameof(file));
        this.realTime = realTime ?? throw new ArgumentNullException(nameof(realTime));
        this.switches = switches ?? throw new ArgumentNullException(nameof(switches));
        this.queue = queue;
        this.dataDirectory = dataDirectory;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>
    /// The live list, not a snapshot: it grows with later calls.
    /// </summary>
    public IReadOnlyList<ProductAnalyticsCall> Calls => calls;

    public void StartProgression(string name) =>
        Record(nameof(StartProgression), ("name", name));

    /// <summary>
    /// The copies are made before Record runs, so a null table throws and leaves no trace of the
    /// call.
    /// </summary>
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

    /// <summary>Recorded under the event's own name, like the other services' events.</summary>
    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var list = parameters != null ? new List<KeyValuePair<string, object?>>(parameters) : new List<KeyValuePair<string, object?>>();
        // Here the name goes in front of the parameters, while the tap and the file carry it
        // separately. Event "x" with a=1 is kept as name=x, a=1, but logged as event "x" with args
        // a=1.
        calls.Add(new ProductAnalyticsCall(realTime(), nameof(CustomEvent), [new("name", name), .. list]));
        // The tap is given null when the caller passed no parameters, so it can tell that from an
        // empty list; the file gets an empty list in both cases.
        EventTap.Report(EventTap.Product, name, parameters == null ? null : list);
        file()?.WriteLine(json =>
        {
            json.WriteString("product_analytics", nameof(CustomEvent));
            json.WriteString("event", name);
            AnalyticsLogFile.WriteParams(json, "args", list);
        });
    }

    public void SetRemoteConfigDefaults(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values)
        {
            // Merges into earlier defaults: a repeated key takes the new value and no key is
            // removed.
            defaults[key] = value;
        }

        // Counts the keys of this call, not the total. Three keys followed by two, one of them
        // new, records 2 while four are held.
        Record(nameof(SetRemoteConfigDefaults), ("keys", values.Count));
    }

    public void InitializeWithAbTests(string appKey, ProductAnalyticsConfig config, IProductRemoteConfigListener listener, Action initialized)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(initialized);
        Record(nameof(InitializeWithAbTests), ("appKey", EventTap.SetOrMissing(appKey)), ("logLevel", config.logLevel),
            ("trackingAvailability", config.trackingAvailability), ("currentLevel", config.currentLevel),
            ("userId", EventTap.SetOrMissing(config.userId)));
        if (queue == null)
        {
            return;
        }

        queue.After(0, initialized);
        // The delay is fixed now, but the kind of answer is read when the callback runs. The
        // callback has no case for "Never", so holding it back rests on how the queue treats -1.
        queue.After(switches.secondLayer == "Never" ? -1 : switches.secondLayerDelaySeconds, () =>
        {
            listener.OnReceived(RemoteConfigReceiveResult.Success);
            // "Received" ends here: nothing becomes pending, and lookups keep their present
            // answers.
            if (switches.secondLayer == "Received")
            {
                return;
            }

            // Must come before OnChanged, because the listener may call ApplyConfig inside it and
            // would otherwise apply the previous table. The read happens for "ChangedWithError"
            // too; only the reported result and text differ.
            pending = ConfigurationFile.Read(dataDirectory, ConfigurationFile.ExperimentsFileName, log);
            listener.OnPrepareToChange();
            var failed = switches.secondLayer == "ChangedWithError";
            listener.OnChanged(failed ? RemoteConfigChangeResult.Failure : RemoteConfigChangeResult.Success,
                failed ? "the experiment's configuration could not be loaded" : null);
        });
    }

    /// <summary>
    /// With defaults a=1, b=2 and applied a=5, the answers are a=5, b=2 and null for c.
    /// DevToDevManager replaces that null with its built-in default.
    /// </summary>
    public string? GetRemoteConfigValue(string key) =>
        applied.TryGetValue(key, out var value) ? value : defaults.TryGetValue(key, out var fallback) ? fallback : null;

    public void ApplyConfig()
    {
        // Swaps the whole table, so a key missing from the new one falls back to its default.
        // Before any read the table is empty and 0 keys are recorded.
        applied = pending;
        Record(nameof(ApplyConfig), ("keys", applied.Count));
    }

    public void SetUserCard(string name, string value) =>
        Record(nameof(SetUserCard), ("name", name), ("value", value));

    public void StartPush(IPushListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Record(nameof(StartPush));
        // Registration succeeds whenever there is a queue; DevToDevManager answers by asking for
        // the token, which takes a second trip through the queue.
        queue?.After(0, () => listener.OnPushServiceRegistrationSuccessful("desktop-device"));
    }

    public void RequestPushToken(Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Record(nameof(RequestPushToken));
        queue?.After(0, () => done("desktop-push-token"));
    }

    /// <summary>
    /// Callers pass nameof, so renaming a public method also changes the name in the tap and the
    /// log.
    /// </summary>
    private void Record(string call, params (string Name, object? Value)[] arguments)
    {
        var list = new KeyValuePair<string, object?>[arguments.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            list[i] = new KeyValuePair<string, object?>(arguments[i].Name, arguments[i].Value);
        }

        // Memory, tap and file share this one array, so it must not be changed after this point.
        calls.Add(new ProductAnalyticsCall(realTime(), call, list));
        EventTap.Report(EventTap.Product, call, list);
        file()?.WriteLine(json =>
        {
            json.WriteString("product_analytics", call);
            AnalyticsLogFile.WriteParams(json, "args", list);
        });
    }
}
