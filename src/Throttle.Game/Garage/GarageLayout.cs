using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Garage;

/// <summary>
/// Places the garage's two groups for the window's shape: in a portrait window the showcase hangs from the
/// top and the shop stands on the bottom; in a landscape one (a wide, short canvas) they stand side by side
/// below the top bar, each scaled down to fit its height.
/// </summary>
public sealed class GarageLayout : Component
{
    /// <summary>Room the top bar (back button, title, gold) keeps, in canvas units.</summary>
    public const float TopBar = 190f;

    /// <summary>Room kept free under the groups in a landscape window.</summary>
    public const float BottomMargin = 30f;

    public RectTransform? showcase;
    public RectTransform? shop;

    private Vector2 laidOutFor;

    protected override void OnEnable() => laidOutFor = default;

    protected override void OnLateUpdate()
    {
        var canvas = Owner.GetComponentInParent<Canvas>();
        if (canvas == null || showcase == null || shop == null)
        {
            return;
        }

        var size = canvas.Size;
        if (size == laidOutFor || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        laidOutFor = size;
        if (size.X <= size.Y)
        {
            Place(showcase, new Vector2(0.5f, 1f), new Vector2(0f, -720f), 1f);
            Place(shop, new Vector2(0.5f, 0f), new Vector2(0f, 330f), 1f);
            return;
        }

        // Each group takes half the width and the height under the top bar.
        var room = size.Y - TopBar - BottomMargin;
        var showcaseScale = MathF.Min(1f, MathF.Min(room / showcase.SizeDelta.Y, (size.X * 0.5f) / showcase.SizeDelta.X));
        var shopScale = MathF.Min(1f, MathF.Min(room / shop.SizeDelta.Y, (size.X * 0.5f - 20f) / shop.SizeDelta.X));
        var middle = -(TopBar - BottomMargin) * 0.5f;
        Place(showcase, new Vector2(0.25f, 0.5f), new Vector2(0f, middle), showcaseScale);
        Place(shop, new Vector2(0.75f, 0.5f), new Vector2(-10f, middle), shopScale);
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position, float scale)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
