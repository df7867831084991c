namespace Throttle.Game.Services;

/// <summary>The consent step's flag that the iPhone start-ups wait on.</summary>
public static class GoogleUmpManager
{
    /// <summary>The consent step has ended, whatever its outcome.</summary>
    public static volatile bool didAskForConsent;
}
