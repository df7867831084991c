namespace Throttle.Authoring;

/// <summary>One thing wrong with a level file: where (file, object path, field) and what.</summary>
public sealed record Problem(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var where = File;
        if (ObjectPath.Length > 0)
        {
            where += $": {ObjectPath}";
        }

        if (Field.Length > 0)
        {
            where += $": {Field}";
        }

        return $"{where}: {Message}";
    }
}
