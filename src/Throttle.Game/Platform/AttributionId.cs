namespace Throttle.Game.Platform;

/// <summary>The attribution id as it may appear in the log and the event log: never whole.</summary>
public static class AttributionId
{
    /// <summary>Characters of an id that stay readable, enough to tell two ids apart in a log.</summary>
    public const int ShownCharacters = 4;

    /// <summary>
    /// The first four characters and "…"; an id too short to keep most of it hidden shows as "…" alone, and
    /// none as "missing".
    /// </summary>
    public static string Mask(string? id) =>
        string.IsNullOrEmpty(id) ? "missing"
        : id.Length <= 2 * ShownCharacters ? "…"
        : string.Concat(id.AsSpan(0, ShownCharacters), "…");
}
