/*
 * Assembles the developer panel in one pass: Build makes the backing object under the given root,
 * puts a DevPanelController on it and connects the field, buttons and read-outs. Clicks go to that
 * controller, except restart, which goes straight to the GameUI. LevelField and Button hold the
 * repeated widget set-up. No state is kept here between calls; the finished panel is switched off,
 * stored on the GameUI and returned.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.UI;
using Throttle.Game.UI.Dev;
using Throttle.Game.UI.Layout;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Scenes;

/// <summary>
/// The game screen's developer panel, hidden: a level number field with go, previous and next, unlock all, restart
/// and close, and the two frame-rate read-outs. Every object is named after what it does.
/// </summary>
public static class DevPanelBuilder
{
    private static readonly ColorF Back = new(0.05f, 0.07f, 0.13f, 0.85f);
    private static readonly ColorF ButtonFace = new(0.16f, 0.42f, 0.80f);
    private static readonly ColorF FieldText = new(0.1f, 0.1f, 0.12f);
    /// <summary>
    /// Sizes both the rectangle and its rounded picture; the child positions in Build are fixed
    /// numbers and do not follow a change here.
    /// </summary>
    private static readonly Vector2 PanelSize = new(1000f, 420f);

    public static SceneObject Build(SceneObject root, GameUI ui)
    {
        var panel = PopupBuilder.CreateElement(root, "devPanel");
        UiBuild.At(RectTransform.Of(panel), new Vector2(0.5f, 0f), new Vector2(0f, 620f)).SizeDelta = PanelSize;
        var back = panel.AddComponent<Image>();
        back.Sprite = UiBuild.RoundedPicture(PanelSize, 0.15f);
        back.Color = Back;
        var controller = panel.AddComponent<DevPanelController>();

        // Slides up into place each time it is shown.
        var slide = panel.AddComponent<LocalMoveUIPivot>();
        slide.startPos = new Vector2(0f, -300f);
        slide.time = 0.25f;

        controller.inputLevel = LevelField(panel, new Vector2(-330f, 40f), new Vector2(280f, 110f));
        // Go, previous and next are each 180 wide and sit 210 apart (-80, 130, 340), which leaves
        // 30 between neighbours; widening one means moving the others.
        Button(panel, "btnGoLevel", "Go", new Vector2(-80f, 40f), 180f, PopupBuilder.ConfirmColor).OnClick.AddListener(controller.OnGoToLevelClicked);
        Button(panel, "btnPreviousLevel", "<", new Vector2(130f, 40f), 180f, ButtonFace).OnClick.AddListener(controller.OnPreviousLevelClicked);
        Button(panel, "btnNextLevel", ">", new Vector2(340f, 40f), 180f, ButtonFace).OnClick.AddListener(controller.OnNextLevelClicked);
        Button(panel, "btnUnlockAllCars", "Unlock all", new Vector2(-250f, -110f), 420f, ButtonFace).OnClick.AddListener(controller.OnUnlockAllCarsClicked);
        Button(panel, "btnRestart", "R", new Vector2(60f, -110f), 160f, ButtonFace).OnClick.AddListener(ui.OnRestartClick);
        Button(panel, "btnCloseDevPanel", "Close", new Vector2(300f, -110f), 260f, PopupBuilder.CancelColor).OnClick.AddListener(controller.OnCloseClicked);

        var fps = PopupBuilder.CreateText(panel, "txtFps", Vector2.Zero, new Vector2(260f, 50f), 34f, ColorF.White);
        UiBuild.At(fps, new Vector2(1f, 1f), new Vector2(-150f, -40f));
        fps.Alignment = TextAlignment.MiddleRight;
        panel.AddComponent<UiDisplayFps>().txtFps = fps;

        var label = PopupBuilder.CreateText(panel, "txtFps2", Vector2.Zero, Fps2.LabelSize, 20f, ColorF.White);
        var labelRect = RectTransform.Of(label.Owner);
        labelRect.AnchorMin = labelRect.AnchorMax = labelRect.Pivot = new Vector2(0f, 1f);
        // Y changes sign because the rectangle's Y grows upwards: a LabelPosition.Y of 10 becomes
        // -10, ten units below the panel's top left corner.
        labelRect.AnchoredPosition = new Vector2(Fps2.LabelPosition.X, -Fps2.LabelPosition.Y);
        label.Alignment = TextAlignment.MiddleLeft;
        panel.AddComponent<Fps2>().output = label;

        panel.SetActive(false);
        ui.devPanel = panel;
        return panel;
    }

    private static InputField LevelField(SceneObject panel, Vector2 position, Vector2 size)
    {
        var obj = PopupBuilder.CreateElement(panel, "inputLevel");
        var rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var face = obj.AddComponent<Image>();
        face.Sprite = UiBuild.RoundedPicture(size, 0.3f);
        var field = obj.AddComponent<InputField>();
        field.TargetGraphic = face;
        // The largest number nine digits can form, 999,999,999, still fits an int; a tenth digit
        // could pass 2,147,483,647.
        field.CharacterLimit = 9;
        // The text box is smaller than the face, 250 by 100 inside 280 by 110, to keep digits off
        // the rounded edge.
        field.TextComponent = PopupBuilder.CreateText(obj, "inputLevelText", Vector2.Zero, size - new Vector2(30f, 10f), 56f, FieldText);
        return field;
    }

    private static Button Button(SceneObject panel, string name, string caption, Vector2 position, float width, ColorF color)
    {
        // The fixed height of 110 equals the level field's, so the first row lines up.
        var button = PopupBuilder.CreateButton(panel, name, position, new Vector2(width, 110f), color, out var text);
        text.Value = caption;
        return button;
    }
}
