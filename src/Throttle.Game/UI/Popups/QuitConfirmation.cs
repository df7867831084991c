using Throttle.Engine.Core;
using Throttle.Engine.Localisation;

namespace Throttle.Game.UI.Popups;

/// <summary>
/// The bottom entry of the back-key stack: a back press with no popup open asks whether to quit, in
/// the notice popup's dialog form. Yes quits the program; No closes the dialog and nothing else.
/// <para>
/// While the question is up the game clock stands still (time scale 0), so a running attempt waits for
/// the answer instead of driving on under the dialog; the time scale comes back when the notice has
/// closed, whichever way it closed.
/// </para>
/// </summary>
public sealed class QuitConfirmation
{
    public const string MessageTerm = "UI/Quit Game?";

    public const string YesTerm = "UI/Yes";

    public const string NoTerm = "UI/No";

    private readonly Runtime runtime;

    /// <summary>The time scale the question froze, while it is frozen.</summary>
    private float? frozenTimeScale;

    private QuitConfirmation(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// Puts the quit question on the back-key stack of the runtime once; a second call returns the entry
    /// already there. Needs the back-key controller; the notice popup is looked up at each press.
    /// </summary>
    public static QuitConfirmation Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var backKey = PressBackKeyController.instance
            ?? throw new InvalidOperationException("The back-key controller must exist before the quit confirmation is registered.");
        foreach (var callback in backKey.onKeyBackClicked)
        {
            if (callback.Target is QuitConfirmation existing && existing.runtime == runtime)
            {
                return existing;
            }
        }

        var confirmation = new QuitConfirmation(runtime);
        backKey.RegisterNewCallback(confirmation.Ask);
        return confirmation;
    }

    /// <summary>Opens the question; the back key calls this when nothing else is open.</summary>
    public void Ask()
    {
        var notice = PopupNoticeController.Find(runtime);
        if (notice == null)
        {
            runtime.Log.WarnOnce("quit-confirmation-no-notice", "No notice popup exists; the quit question cannot be shown");
            return;
        }

        var localization = Localization.Of(runtime);
        notice.Show(
            string.Empty,
            localization.Translate(MessageTerm),
            localization.Translate(YesTerm),
            localization.Translate(NoTerm),
            runtime.Quit,
            null);
        Freeze();
        notice.onClosed = Unfreeze;
    }

    private void Freeze()
    {
        var clock = runtime.Clock;
        frozenTimeScale ??= clock.TimeScale;
        clock.TimeScale = 0f;
    }

    private void Unfreeze()
    {
        // Something else that set its own time scale meanwhile keeps it.
        if (frozenTimeScale is { } scale && runtime.Clock.TimeScale == 0f)
        {
            runtime.Clock.TimeScale = scale;
        }

        frozenTimeScale = null;
    }
}
