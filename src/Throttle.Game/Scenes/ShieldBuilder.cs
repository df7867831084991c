using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Scenes;
using Throttle.Engine.UI;
using Throttle.Game.Actors;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Scenes;

/// <summary>
/// Builds the player's shield: the object that follows the car with its near-miss sphere, the bubble
/// that shows (and is) the active shield, and on the in-level HUD the near-miss text with its bonus and
/// the countdown of an active shield.
/// </summary>
public static class ShieldBuilder
{
    /// <summary>Reach of the near-miss sphere from the middle of the car, in metres.</summary>
    public const float NearMissRadius = 8f;

    /// <summary>Radius of the bubble of an active shield, in metres.</summary>
    public const float BubbleRadius = 3.2f;

    /// <summary>The term of the near-miss text.</summary>
    public const string NearMissTerm = "UI/Near miss";

    /// <summary>Colour of the bubble and of the countdown's fill.</summary>
    public static readonly ColorF ShieldColor = new(0.35f, 0.75f, 1f);

    private static readonly ColorF Gold = new(1f, 0.82f, 0.2f);
    private static readonly ColorF Ink = new(0.05f, 0.07f, 0.13f, 0.92f);
    private static readonly ColorF Track = new(0.05f, 0.07f, 0.13f, 0.55f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>The shield object beside <paramref name="car"/>, on the default layer so that it keeps hearing traffic while on.</summary>
    public static ShieldController BuildShield(Scene scene, CarDrive car)
    {
        var obj = scene.CreateObject("Shield");
        var shield = obj.AddComponent<ShieldController>();
        shield.carDrive = car;

        // Always active: near misses are counted while the shield is off.
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = NearMissRadius;
        sphere.Center = new Vector3(0f, 1f, 0f);
        sphere.IsTrigger = true;
        shield.sphereCollider = sphere;

        // Active only while on; traffic cars touching its "shield" volume are stopped and pushed back.
        var bubble = obj.CreateChild("ShieldCollider", new Vector3(0f, 1f, 0f));
        bubble.Tag = ActorTags.Shield;
        var volume = bubble.AddComponent<SphereCollider>();
        volume.Radius = BubbleRadius;
        volume.IsTrigger = true;
        var look = bubble.AddComponent<MeshRenderer>();
        look.Mesh = Mesh.Sphere(BubbleRadius);
        look.Material = new Material("Shield", ShieldColor.WithAlpha(ShieldBubble.BaseAlpha)) { Transparent = true, Unlit = true };
        look.CastShadows = ShadowMode.Off;
        bubble.AddComponent<ShieldBubble>().shield = shield;
        bubble.SetActive(false);
        shield.shieldCollider = bubble;
        return shield;
    }

    /// <summary>The near-miss text, its bonus and the countdown, on the in-level HUD so they hide with it.</summary>
    public static void BuildHud(SceneObject inGamePanel, Localization texts, ShieldController shield)
    {
        shield.shieldCountdown = Countdown(inGamePanel);

        var almost = PopupBuilder.CreateText(inGamePanel, "txtAlmostTouch", new Vector2(0f, 430f), new Vector2(900f, 150f), 104f, Gold);
        RectTransform.Of(almost.Owner).AnchorMin = Middle;
        RectTransform.Of(almost.Owner).AnchorMax = Middle;
        almost.Value = texts.Translate(NearMissTerm);
        almost.Owner.AddComponent<LocalizedText>().Term = NearMissTerm;
        almost.SetOutline(Ink, 6f);
        shield.txtAlmostTouch = almost;

        // "+ 10 (coin)" under the text, scaled and hidden with it.
        var plus = PopupBuilder.CreateText(almost.Owner, "txtMoneyBonusSign", new Vector2(-62f, -120f), new Vector2(50f, 90f), 76f, ColorF.White);
        plus.Value = "+";
        plus.SetOutline(Ink, 5f);
        var bonus = PopupBuilder.CreateText(almost.Owner, "txtMoneyBonus", new Vector2(0f, -120f), new Vector2(120f, 90f), 76f, ColorF.White);
        bonus.Value = "0";
        bonus.SetOutline(Ink, 5f);
        shield.txtMoneyBonus = bonus;
        var coin = PopupBuilder.CreateElement(almost.Owner, "bonusCoin");
        var coinRect = RectTransform.Of(coin);
        coinRect.AnchoredPosition = new Vector2(100f, -120f);
        coinRect.SizeDelta = new Vector2(72f, 72f);
        var coinImage = coin.AddComponent<Image>();
        coinImage.Sprite = HudPictures.Coin;
        coinImage.RaycastTarget = false;
        almost.Owner.SetActive(false);
    }

    private static Slider Countdown(SceneObject parent)
    {
        var size = new Vector2(440f, 34f);
        var obj = PopupBuilder.CreateElement(parent, "shieldCountdown");
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = Top;
        rect.AnchorMax = Top;
        rect.AnchoredPosition = new Vector2(30f, -390f);
        rect.SizeDelta = size;
        var back = obj.AddComponent<Image>();
        back.Sprite = RoundedPictures.Get((int)(size.X / 4f), (int)(size.Y / 4f), (int)(size.Y / 8f));
        back.Color = Track;
        back.RaycastTarget = false;

        // The slider moves the fill's anchors; with no size of its own the fill spans exactly the time left.
        var fill = PopupBuilder.CreateElement(obj, "Fill");
        RectTransform.Of(fill).Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = back.Sprite;
        fillImage.Color = ShieldColor;
        fillImage.RaycastTarget = false;

        var icon = PopupBuilder.CreateElement(obj, "shieldCountdownIcon");
        var iconRect = RectTransform.Of(icon);
        iconRect.AnchoredPosition = new Vector2(-size.X / 2f - 44f, 0f);
        iconRect.SizeDelta = new Vector2(72f, 72f);
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = HudPictures.Shield;
        iconImage.RaycastTarget = false;

        var slider = obj.AddComponent<Slider>();
        slider.FillRect = RectTransform.Of(fill);
        slider.Interactable = false;
        slider.Min = 0f;
        slider.Max = 1f;
        slider.Value = 1f;
        return slider;
    }
}
