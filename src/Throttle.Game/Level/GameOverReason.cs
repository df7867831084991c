namespace Throttle.Game.Level;

/// <summary>Why the last attempt failed.</summary>
public enum GameOverReason
{
    Crash = 0,
    OutOfTime = 1,
}
