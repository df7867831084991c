using Throttle.Engine.Core;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Pauses the runtime while the window is away (unfocused or minimised) and resumes it on return.
/// Only a pause it made itself is undone: a game paused by its own menu stays paused.
/// </summary>
public sealed class FocusPause
{
    private readonly Runtime runtime;
    private bool pausedByFocus;
    private bool wasAway;

    public FocusPause(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public void Update(bool away)
    {
        if (away == wasAway)
        {
            return;
        }

        wasAway = away;
        if (away && !runtime.IsPaused)
        {
            pausedByFocus = true;
            runtime.Log.Info("The window is away: the game pauses");
            runtime.SetPaused(true);
        }
        else if (!away && pausedByFocus)
        {
            pausedByFocus = false;
            runtime.Log.Info("The window is back: the game resumes");
            runtime.SetPaused(false);
        }
    }
}
