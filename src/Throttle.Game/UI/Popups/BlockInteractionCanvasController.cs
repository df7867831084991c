using Throttle.Engine.Core;

namespace Throttle.Game.UI.Popups;

/// <summary>A full-screen canvas that, while shown, takes every tap so nothing below it can be operated.</summary>
public sealed class BlockInteractionCanvasController : Component
{
    internal static BlockInteractionCanvasController? instance;

    /// <summary>The single instance, if one was created and still exists.</summary>
    public static BlockInteractionCanvasController? Instance => instance.Exists() ? instance : null;

    /// <summary>The single instance, else the first one found in the runtime's loaded scenes (hidden ones too).</summary>
    public static BlockInteractionCanvasController? Find(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Instance ?? runtime.FindObjectOfType<BlockInteractionCanvasController>(includeInactive: true);
    }

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    internal static void ResetStatics() => instance = null;

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(Owner);
            return;
        }

        instance = this;
        Runtime.KeepAcrossScenes(Owner);
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
