using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Routines;

namespace Throttle.Game.UI.Popups;

/// <summary>
/// The back key's stack of callbacks, one for the app's life. A back press runs the callback on top
/// without removing it (the callback removes its own entry when it closes its popup); after each
/// handled press further presses are ignored for 0.2 s of real time, so a double press closes one popup.
/// </summary>
public sealed class PressBackKeyController : Component
{
    private const float PressLockSeconds = 0.2f;

    internal static PressBackKeyController? ins;

    public bool enableCheckBackKey = true;

    public List<Action> onKeyBackClicked = new();

    public bool canPressButtonEscape = true;

    /// <summary>Made once and reused for every lock after a press.</summary>
    public readonly Wait waitForSecondsRealtime = Wait.RealSeconds(PressLockSeconds);

    /// <summary>The single instance; it must exist before any popup opens.</summary>
    public static PressBackKeyController? instance => ins.Exists() ? ins : null;

    /// <summary>Creates the controller on its own object, kept across scenes, or returns the one that exists.</summary>
    public static PressBackKeyController Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var obj = runtime.CreateObject(nameof(PressBackKeyController));
        return obj.AddComponent<PressBackKeyController>();
    }

    /// <summary>Pushes a callback onto the top of the stack.</summary>
    public void RegisterNewCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onKeyBackClicked.Add(action);
    }

    /// <summary>
    /// Removes the first callback equal to the action: the same operation on the same object, so a
    /// newly made delegate for a popup's close operation removes the one it registered earlier.
    /// </summary>
    public void RemoveCurrentCallback(Action action)
    {
        if (action == null)
        {
            return;
        }

        var index = IndexOf(action, fromTop: false);
        if (index >= 0)
        {
            onKeyBackClicked.RemoveAt(index);
        }
    }

    public void ClearAllCallback() => onKeyBackClicked.Clear();

    internal static bool SameCallback(Action a, Action b) =>
        ReferenceEquals(a, b) || (ReferenceEquals(a.Target, b.Target) && a.Method == b.Method);

    internal static void ResetStatics() => ins = null;

    protected override void OnCreate()
    {
        if (instance is { } other && other != this)
        {
            Destroy(Owner);
            return;
        }

        ins = this;
        Runtime.KeepAcrossScenes(Owner);
    }

    protected override void Start()
    {
        if (ins == this)
        {
            StartRoutine(WatchBackKey());
        }
    }

    protected override void OnDestroy()
    {
        if (ins == this)
        {
            ins = null;
        }
    }

    private static bool BackReleased(InputState input) => input.GetKeyUp(Key.Escape) || input.GetKeyUp(Key.GamepadB);

    private IEnumerator WatchBackKey()
    {
        while (true)
        {
            if (canPressButtonEscape && BackReleased(Input) && enableCheckBackKey && onKeyBackClicked.Count > 0)
            {
                canPressButtonEscape = false;
                var top = onKeyBackClicked[^1];
                try
                {
                    top();
                }
                catch (Exception e)
                {
                    Log.Error(Runtime.Scenes.Active.Name + ": " + e.StackTrace);

                    // The callback that threw goes, even if it had already changed the stack
                    // before throwing; other entries stay.
                    var index = IndexOf(top, fromTop: true);
                    if (index >= 0)
                    {
                        onKeyBackClicked.RemoveAt(index);
                    }
                }

                yield return waitForSecondsRealtime;
                canPressButtonEscape = true;
            }
            else
            {
                yield return null;
            }
        }
    }

    private int IndexOf(Action action, bool fromTop)
    {
        if (fromTop)
        {
            for (var i = onKeyBackClicked.Count - 1; i >= 0; i--)
            {
                if (SameCallback(onKeyBackClicked[i], action))
                {
                    return i;
                }
            }

            return -1;
        }

        for (var i = 0; i < onKeyBackClicked.Count; i++)
        {
            if (SameCallback(onKeyBackClicked[i], action))
            {
                return i;
            }
        }

        return -1;
    }
}
