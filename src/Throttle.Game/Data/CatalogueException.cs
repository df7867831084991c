namespace Throttle.Game.Data;

/// <summary>Bad catalogue content: names the file, the entry (for example <c>carInofs[3]</c>) and what is wrong.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string sourceName, string entry, string problem, Exception? inner = null)
        : base($"{sourceName}: {entry}: {problem}", inner)
    {
        SourceName = sourceName;
        Entry = entry;
        Problem = problem;
    }

    public string SourceName { get; }

    public string Entry { get; }

    public string Problem { get; }
}
