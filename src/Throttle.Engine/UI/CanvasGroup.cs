using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>
/// Alpha and input switches for an element and everything below it. Alphas of nested groups multiply;
/// a group that does not block ray casts lets the pointer through its whole subtree; a non-interactable
/// group makes every selectable below it non-interactable (they still catch the pointer).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Scalar.Clamp01(value);
    }

    public bool BlocksRaycasts { get; set; } = true;

    public bool Interactable { get; set; } = true;

    /// <summary>Product of the alphas of the enabled groups on an object and its ancestors.</summary>
    public static float AlphaAt(SceneObject obj)
    {
        var a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var group = t.Owner.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled)
            {
                a *= group.alpha;
            }
        }

        return a;
    }

    /// <summary>False when an enabled group on the object or an ancestor is not interactable.</summary>
    public static bool InteractableAt(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var group = t.Owner.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && !group.Interactable)
            {
                return false;
            }
        }

        return true;
    }
}
