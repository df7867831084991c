namespace Throttle.Authoring;

public static class ExitCodes
{
    public const int Done = 0;

    /// <summary>The level has problems, or a file could not be read or changed.</summary>
    public const int Failed = 1;

    /// <summary>The command line is wrong.</summary>
    public const int Usage = 2;
}
