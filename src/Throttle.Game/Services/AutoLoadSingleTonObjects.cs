using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;

namespace Throttle.Game.Services;

/// <summary>
/// The start-up loader of the first scene: creates the app-level objects from its templates once per run, in
/// list order, so each exists before the ones after it. A loader in a first scene loaded again removes itself.
/// </summary>
public sealed class AutoLoadSingleTonObjects : Component
{
    public static AutoLoadSingleTonObjects? ins;

    /// <summary>The app-level objects to create, in order; empty entries are skipped.</summary>
    public List<Template?> singletonObjects = new();

    /// <summary>Every template has been created.</summary>
    public bool isLoaded;

    internal static void ResetStatics() => ins = null;

    protected override void OnCreate()
    {
        if (ins.Exists() && ins != this && ins!.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        ins = this;
        Runtime.KeepAcrossScenes(Owner);
        StartRoutine(Load());
    }

    protected override void OnDestroy()
    {
        if (ins == this)
        {
            ins = null;
        }
    }

    private IEnumerator Load()
    {
        foreach (var template in singletonObjects)
        {
            if (template != null)
            {
                // App-level objects live for the whole run, whether or not they mark themselves so.
                Runtime.KeepAcrossScenes(Runtime.Instantiate(template));
            }
        }

        isLoaded = true;
        yield return Wait.NextFrame;
    }
}
