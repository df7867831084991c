namespace Throttle.Game.Services;

/// <summary>
/// Where the event sink and the desktop service stand-ins report every call they make to an outside
/// service, in the order made: the destination ("analytics", "product", "attribution", "engine", "native", "mediation", "consent", "audio_ads", "billboard", "review" or "update"), the
/// call's name and its parameters as sent (null when it has none). A run that records its events sets
/// <see cref="Listener"/>; with none set, reporting costs nothing.
/// </summary>
public static class EventTap
{
    public const string Analytics = "analytics";
    public const string Product = "product";
    public const string Attribution = "attribution";
    public const string Engine = "engine";
    public const string Native = "native";
    public const string Mediation = "mediation";
    public const string Consent = "consent";
    public const string AudioAds = "audio_ads";
    public const string Billboard = "billboard";
    public const string Review = "review";
    public const string Update = "update";

    public static Action<string, string, IReadOnlyList<KeyValuePair<string, object?>>?>? Listener { get; set; }

    /// <summary>How a key or id is recorded: "set" or "missing", never by value.</summary>
    internal static string SetOrMissing(string? value) => string.IsNullOrEmpty(value) ? "missing" : "set";

    internal static void Report(string destination, string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters) =>
        Listener?.Invoke(destination, name, parameters);
}
