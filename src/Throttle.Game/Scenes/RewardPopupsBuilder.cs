/*
 * Builds the daily reward popup and the missing-key offer as hidden children of a canvas object
 * that the caller supplies. Each build method creates a stretched holder, then the dimmed
 * background, the panel and its contents, and last adds a controller to the holder and hands it
 * the parts it works with. No click handler is attached here; the controllers receive the buttons
 * through their fields. Nothing is remembered between calls, so building twice under one root
 * gives two popups.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Scenes;

/// <summary>
/// Lays out the two reward popups of the game screen on its reference canvas: the daily reward (a coin
/// pile and the claim button) and the missing-key offer (the key, the video button, the refusal and the
/// hint that tapping the background closes it). Both start hidden.
/// </summary>
public static class RewardPopupsBuilder
{
    /// <summary>
    /// These are lookup keys for UiBuild.Translated, not display text, so a changed key needs a
    /// matching translation entry.
    /// </summary>
    public const string DailyTitleTerm = "UI/Daily reward";
    public const string DailyTextTerm = "UI/dailyRewardText";
    public const string KeyTitleTerm = "UI/Missing key";
    public const string KeyTextTerm = "UI/missingKeyText";
    public const string GetKeyTerm = "UI/Get key";
    public const string NoThanksTerm = "UI/No thanks";
    public const string TapToContinueTerm = "UI/Tap to continue";

    private static readonly ColorF Gold = new(0.80f, 0.50f, 0.04f);
    /// <summary>
    /// The fourth value is alpha: at 0.35 here and 0.3 below, the panel still shows through the
    /// bands.
    /// </summary>
    private static readonly ColorF GoldBand = new(1f, 0.86f, 0.35f, 0.35f);
    private static readonly ColorF KeyBand = new(0.35f, 0.85f, 1f, 0.3f);

    /// <summary>
    /// The returned controller sits on the hidden holder, so activating its owner shows the
    /// background and the panel together.
    /// </summary>
    public static DailyRewardController BuildDailyReward(SceneObject root, Localization texts)
    {
        var obj = PopupBuilder.CreateElement(root, "DailyReward");
        RectTransform.Of(obj).Stretch();
        // Created before the panel, because later siblings are drawn over earlier ones.
        var background = PopupBuilder.CreateDimBackground(obj);
        var panel = PopupBuilder.CreatePanel(obj, "panelContent", new Vector2(860f, 900f));
        UiBuild.Translated(PopupBuilder.CreateText(panel.Owner, "txtTitle", new Vector2(0f, 340f), new Vector2(760f, 120f), 84f, PopupBuilder.TitleColor), texts, DailyTitleTerm);

        // The band comes before the coin and the amount so that it lies behind them. It spans y
        // -70 to 250, and the 200-unit coin centred at 130 spans 30 to 230 within it.
        Band(panel.Owner, "rewardBand", new Vector2(0f, 90f), new Vector2(520f, 320f), GoldBand);
        var coin = UiBuild.Picture(panel.Owner, "coinIcon", HudPictures.Coin, new Vector2(0f, 130f), 200f);
        var amount = PopupBuilder.CreateText(panel.Owner, "txtAmount", new Vector2(0f, -20f), new Vector2(400f, 110f), 90f, Gold);
        // The figure comes from the controller's constant, so the label follows it when it
        // changes; an amount of 50 would read "+50". It is set directly, without a translation
        // term.
        amount.Value = "+" + DailyRewardController.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var body = PopupBuilder.CreateText(panel.Owner, "txtBody", new Vector2(0f, -140f), new Vector2(760f, 90f), 48f, PopupBuilder.BodyColor);
        UiBuild.Translated(body, texts, DailyTextTerm);

        var claim = PopupBuilder.CreateButton(panel.Owner, "btnReceive", new Vector2(0f, -300f), new Vector2(520f, 150f), PopupBuilder.ConfirmColor, out var caption);
        // Size and upper limit are set together so that they agree.
        caption.FontSize = caption.MaxFontSize = 64f;
        UiBuild.Translated(caption, texts, "UI/Claim");

        var daily = obj.AddComponent<DailyRewardController>();
        daily.imgBackground = background;
        daily.panelContent = panel.Transform;
        daily.btnReceive = claim;
        daily.coinIcon = coin.Transform;
        obj.SetActive(false);
        return daily;
    }

    /// <summary>
    /// Follows the same steps as the daily reward, but the background also becomes a button and a
    /// hint is placed outside the panel.
    /// </summary>
    public static PopupGiveRewardKeyController BuildMissingKeyOffer(SceneObject root, Localization texts)
    {
        var obj = PopupBuilder.CreateElement(root, "PopupGiveRewardKey");
        RectTransform.Of(obj).Stretch();
        var background = PopupBuilder.CreateDimBackground(obj);
        // Turns the whole dimmed area into a tap target; the button needs the image as its target
        // graphic.
        var backgroundButton = background.Owner.AddComponent<Button>();
        backgroundButton.TargetGraphic = background;
        var panel = PopupBuilder.CreatePanel(obj, "panelContent", new Vector2(860f, 960f));
        UiBuild.Translated(PopupBuilder.CreateText(panel.Owner, "txtTitle", new Vector2(0f, 370f), new Vector2(760f, 120f), 84f, PopupBuilder.TitleColor), texts, KeyTitleTerm);

        // Two keys held, the third waiting: the last one is the offer.
        Band(panel.Owner, "keyBand", new Vector2(0f, 150f), new Vector2(640f, 260f), KeyBand);
        var held1 = UiBuild.Picture(panel.Owner, "imgKeyHeld1", HudPictures.Key, new Vector2(-200f, 150f), 140f);
        var held2 = UiBuild.Picture(panel.Owner, "imgKeyHeld2", HudPictures.Key, new Vector2(-40f, 150f), 140f);
        // White keeps the picture's own colours, and the alpha of 0.55 fades the two held keys so
        // that the offered one stands out.
        held1.Color = held2.Color = new ColorF(1f, 1f, 1f, 0.55f);
        // Larger than the held keys and at full strength. It spans x 60 to 280, clear of the
        // second held key, which ends at 30, and inside the band's edge at 320.
        var key = UiBuild.Picture(panel.Owner, "imgKey", HudPictures.Key, new Vector2(170f, 150f), 220f);
        var body = PopupBuilder.CreateText(panel.Owner, "txtBody", new Vector2(0f, -40f), new Vector2(760f, 110f), 46f, PopupBuilder.BodyColor);
        UiBuild.Translated(body, texts, KeyTextTerm);

        var getKey = PopupBuilder.CreateButton(panel.Owner, "btnGetKey", new Vector2(0f, -200f), new Vector2(600f, 160f), PopupBuilder.ConfirmColor, out var getCaption);
        getCaption.FontSize = getCaption.MaxFontSize = 60f;
        UiBuild.Translated(getCaption, texts, GetKeyTerm);
        // The play sign is a child of the button, so it moves and hides with it; x -230 puts it
        // near the left end of the 600-unit face.
        UiBuild.Picture(getKey.Owner, "btnGetKeyPlay", HudPictures.Play, new Vector2(-230f, 0f), 80f);
        var noThanks = PopupBuilder.CreateButton(panel.Owner, "btnNoThanksKey", new Vector2(0f, -370f), new Vector2(420f, 110f), PopupBuilder.CancelColor, out var noCaption);
        UiBuild.Translated(noCaption, texts, NoThanksTerm);

        // The hint hangs under the holder, not the panel, so changes to the panel's transform do
        // not touch it. The panel ends at y -480 and the hint begins at -595.
        var hint = PopupBuilder.CreateText(obj, "txtTapToContinue", new Vector2(0f, -640f), new Vector2(800f, 90f), 50f, ColorF.White);
        hint.SetOutline(new ColorF(0f, 0f, 0f, 0.8f), 4f);
        UiBuild.Translated(hint, texts, TapToContinueTerm);
        // The hint has its own inactive flag, so it stays hidden when the popup is activated,
        // until it is activated itself.
        hint.Owner.SetActive(false);

        var offer = obj.AddComponent<PopupGiveRewardKeyController>();
        offer.imgBackground = background;
        offer.panelContent = panel.Transform;
        offer.imgKey = key;
        offer.txtTapToContinue = hint;
        offer.btnGetKey = getKey;
        offer.btnNoThanksKey = noThanks;
        offer.btnBackground = backgroundButton;
        // Hidden only after the controller has all its references, so whoever activates the popup
        // finds them set.
        obj.SetActive(false);
        return offer;
    }

    /// <summary>A coloured rounded band behind a popup's reward.</summary>
    private static void Band(SceneObject parent, string name, Vector2 position, Vector2 size, ColorF color) =>
        UiBuild.Picture(parent, name, UiBuild.RoundedPicture(size, 0.3f), position, size).Color = color;
}
