namespace Throttle.Engine.Content;

/// <summary>
/// A template file that cannot be read: bad JSON, an unknown component or field, a value of the
/// wrong type or a reference that leads nowhere; or one that reads but that its user cannot work with
/// (the game's check of a level). The message names the file, the object path and the field so an
/// author can find the line to fix.
/// </summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string sourceName, string objectPath, string field, string problem, Exception? inner = null)
        : base(Compose(sourceName, objectPath, field, problem), inner)
    {
        SourceName = sourceName;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file name (or the name given to <see cref="TemplateLoader.Parse"/>).</summary>
    public string SourceName { get; }

    /// <summary>Slash-separated names from the file's root down to the faulty object; empty for file-level faults.</summary>
    public string ObjectPath { get; }

    /// <summary>"position", "components[1].type", "PathPoint.next[2]"; empty for file-level faults.</summary>
    public string Field { get; }

    public string Problem { get; }

    private static string Compose(string sourceName, string objectPath, string field, string problem)
    {
        var where = sourceName;
        if (objectPath.Length > 0)
        {
            where += $", object '{objectPath}'";
        }

        if (field.Length > 0)
        {
            where += $", field '{field}'";
        }

        return $"{where}: {problem}";
    }
}
