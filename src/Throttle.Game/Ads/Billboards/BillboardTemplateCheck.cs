/*
 * Walks the object tree under a level's root twice, first over the boards and then over the slots,
 * and throws at the first fault, naming the source, the object's path and the field. It changes
 * nothing, so a normal return means that every test passed.
 */
using System.Globalization;
using Throttle.Engine.Content;
using Throttle.Engine.Core;

namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// What a level's billboards must hold, checked when the level file is loaded: a board of a size it can be
/// built at, and slots whose lists name no missing renderer or unit.
/// </summary>
public static class BillboardTemplateCheck
{
    public static void Check(SceneObject root, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var board in root.GetComponentsInChildren<BillboardBoard>(includeInactive: true))
        {
            var at = board.Owner.Path;
            foreach (var (field, value) in new[] { ("width", board.width), ("height", board.height) })
            {
                // Negated so that NaN, which fails every comparison, is refused too; positive
                // infinity passes the first test and needs the second. A side of exactly 1 is
                // refused.
                if (!(value > 1f) || !float.IsFinite(value))
                {
                    throw new TemplateFormatException(sourceName, at, "BillboardBoard." + field,
                        $"makes a board of {Text(board.width)} by {Text(board.height)}; both sides must be finite and above 1 m");
                }
            }

            // Unlike the sides, the limit itself passes: 0 is accepted, -0.1 and NaN are not.
            if (!(board.clearance >= 0f) || !float.IsFinite(board.clearance))
            {
                throw new TemplateFormatException(sourceName, at, "BillboardBoard.clearance", $"is {Text(board.clearance)}; it must be 0 m or more");
            }
        }

        foreach (var slot in root.GetComponentsInChildren<BillboardSlot>(includeInactive: true))
        {
            // The slot class is abstract, so the runtime type puts the concrete class in the
            // message.
            var type = slot.GetType().Name;
            if (slot.meshRenderers is null || slot.meshRenderers.Contains(null!))
            {
                throw new TemplateFormatException(sourceName, slot.Owner.Path, type + ".meshRenderers", "is null or holds null; every entry must name a renderer");
            }

            // An empty list fails here, though not for renderers: the base slot switches its
            // renderers on only when an ad reaches a listed unit.
            if (slot.inPlayUnits is null || slot.inPlayUnits.Count == 0 || slot.inPlayUnits.Contains(null!))
            {
                throw new TemplateFormatException(sourceName, slot.Owner.Path, type + ".inPlayUnits", "is empty or holds null; a slot needs the ad units it shows");
            }
        }
    }

    /// <summary>
    /// Keeps the decimal point in messages under any system culture, as in 0.5.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
