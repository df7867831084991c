using Throttle.Engine.Core;
using Throttle.Game.Services;

namespace Throttle.Game.UI.Splash;

/// <summary>
/// The busy overlay, one for the app's life: the first one hides itself and is kept across scene loads; a later
/// one destroys its own object. It shows while a scene reloads behind it.
/// </summary>
public sealed class LoadingCanvas : Component
{
    public static LoadingCanvas? _instance;

    /// <summary>The overlay, else the first one found in the loaded scenes (kept from then on); null and a warning when there is none.</summary>
    public static LoadingCanvas? Instance => FindIn(ApplicationController.Instance?.Runtime);

    public static LoadingCanvas? FindIn(Runtime? runtime)
    {
        if (_instance.Exists() && (runtime == null || _instance.Owner.Runtime == runtime))
        {
            return _instance;
        }

        var found = runtime?.FindObjectOfType<LoadingCanvas>(includeInactive: true);
        if (found == null)
        {
            runtime?.Log.Warning("LoadingCanvas not found");
            return null;
        }

        _instance = found;
        runtime!.KeepAcrossScenes(found.Owner);
        return found;
    }

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    public bool IsShowing() => Owner.ActiveInHierarchy;

    protected override void OnCreate()
    {
        // One left by another runtime (an earlier run in the same process) is not this app's.
        if (_instance.Exists() && _instance != this && _instance.Owner.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        _instance = this;
        Runtime.KeepAcrossScenes(Owner);
        Hide();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    internal static void ResetStatics() => _instance = null;
}
