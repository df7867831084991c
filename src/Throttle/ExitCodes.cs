namespace Throttle;

/// <summary>The program's exit codes besides 0.</summary>
internal static class ExitCodes
{
    /// <summary>Something the run had to write or open could not be (a snapshot, a screenshot, the window), or a QA level was never won.</summary>
    public const int Failed = 1;

    /// <summary>The command line or the script cannot be run; the run did not start.</summary>
    public const int BadInput = 2;

    /// <summary>A script's click found no visible element of that name.</summary>
    public const int MissingElement = 3;

    /// <summary>The game's content (catalogue, level files, texts) is broken; the message names the file, object and field.</summary>
    public const int BadContent = 4;
}
