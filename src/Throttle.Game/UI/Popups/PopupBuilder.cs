using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Popups;

/// <summary>
/// Builds popup object trees by code on the portrait 1080 x 1920 reference canvas: a dimmed full-screen
/// background, a rounded panel in the middle, texts and rounded buttons with captions. Objects are named
/// after the fields they fill, so tests and scripts find them by name.
/// </summary>
public static class PopupBuilder
{
    public const int NoticeSortOrder = 900;

    public const int ToastSortOrder = 950;

    public const int InputBlockerSortOrder = 1000;

    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    public static readonly ColorF PanelColor = new(0.98f, 0.97f, 0.94f);

    public static readonly ColorF PanelEdgeColor = new(0.20f, 0.36f, 0.62f);

    public static readonly ColorF TitleColor = new(0.15f, 0.25f, 0.45f);

    public static readonly ColorF BodyColor = new(0.22f, 0.22f, 0.26f);

    public static readonly ColorF ConfirmColor = new(0.30f, 0.72f, 0.35f);

    public static readonly ColorF CancelColor = new(0.86f, 0.33f, 0.30f);

    /// <summary>How dark the background gets when fully shown: its image fades 0 to 1 under this group alpha.</summary>
    public const float DimStrength = 0.7f;

    private const int CornerRadius = 48;

    /// <summary>A detached root object with a screen canvas on the reference resolution, matched half by width and half by height.</summary>
    public static SceneObject CreateCanvasRoot(string name, int sortOrder)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        RectTransform.Of(root);
        return root;
    }

    /// <summary>A full-screen black image that catches every tap; a canvas group keeps it see-through at full image alpha.</summary>
    public static Image CreateDimBackground(SceneObject parent, string name = "imgBackground")
    {
        var obj = CreateElement(parent, name);
        obj.AddComponent<CanvasGroup>().Alpha = DimStrength;
        var rect = RectTransform.Of(obj);
        rect.Stretch();

        // Wide margins so a landscape window is covered as well.
        rect.SizeDelta = new Vector2(4000f, 4000f);
        var image = obj.AddComponent<Image>();
        image.Color = ColorF.Black;
        return image;
    }

    /// <summary>A centred rounded panel with a coloured rim; content goes on the returned object.</summary>
    public static RectTransform CreatePanel(SceneObject parent, string name, Vector2 size)
    {
        var obj = CreateElement(parent, name);
        var rect = RectTransform.Of(obj);
        rect.SizeDelta = size;
        var rim = obj.AddComponent<Image>();
        rim.Sprite = Rounded(size, CornerRadius);
        rim.Color = PanelEdgeColor;

        var face = CreateElement(obj, "face");
        var faceRect = RectTransform.Of(face);
        faceRect.Stretch();
        faceRect.SizeDelta = new Vector2(-16f, -16f);
        var faceImage = face.AddComponent<Image>();
        faceImage.Sprite = Rounded(size - new Vector2(16f), CornerRadius - 8);
        faceImage.Color = PanelColor;
        faceImage.RaycastTarget = false;
        return rect;
    }

    /// <summary>A text at a position relative to the parent's centre; it lets taps through.</summary>
    public static Text CreateText(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, ColorF color)
    {
        var obj = CreateElement(parent, name);
        var rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.MaxFontSize = fontSize;
        text.MinFontSize = Math.Min(fontSize, 24f);
        text.BestFit = true;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a white caption text on a child named "<paramref name="name"/>Title".</summary>
    public static Button CreateButton(SceneObject parent, string name, Vector2 position, Vector2 size, ColorF color, out Text caption)
    {
        var obj = CreateElement(parent, name);
        var rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Sprite = Rounded(size, (int)(size.Y * 0.4f));
        image.Color = color;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        caption = CreateText(obj, name + "Title", Vector2.Zero, size - new Vector2(24f, 12f), 52f, ColorF.White);
        return button;
    }

    /// <summary>The back-key controller, on its own object kept across scenes (the existing one if there is one).</summary>
    public static PressBackKeyController CreateBackKeyController(Runtime runtime) => PressBackKeyController.Install(runtime);

    /// <summary>The shared notice popup on its own canvas, hidden; the existing one if there is one.</summary>
    public static PopupNoticeController CreateNoticePopup(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (PopupNoticeController.instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var root = CreateCanvasRoot("PopupNotice", NoticeSortOrder);
        var background = CreateDimBackground(root);
        var panel = CreatePanel(root, "panelContent", new Vector2(900f, 640f));
        var title = CreateText(panel.Owner, "_title", new Vector2(0f, 220f), new Vector2(800f, 100f), 64f, TitleColor);
        var message = CreateText(panel.Owner, "_message", new Vector2(0f, 40f), new Vector2(800f, 260f), 52f, BodyColor);
        var done = CreateButton(panel.Owner, "_buttonDone", new Vector2(0f, -210f), new Vector2(420f, 130f), ConfirmColor, out var doneTitle);
        var ok = CreateButton(panel.Owner, "_buttonOk", new Vector2(-200f, -210f), new Vector2(340f, 130f), ConfirmColor, out var okTitle);
        var cancel = CreateButton(panel.Owner, "_buttonCancel", new Vector2(200f, -210f), new Vector2(340f, 130f), CancelColor, out var cancelTitle);

        var notice = root.AddComponent<PopupNoticeController>();
        notice.imgBackground = background;
        notice.panelContent = panel.Transform;
        notice._title = title;
        notice._message = message;
        notice._buttonDone = done;
        notice._buttonDoneTitle = doneTitle;
        notice._buttonOk = ok;
        notice._buttonOkTitle = okTitle;
        notice._buttonCancel = cancel;
        notice._buttonCancelTitle = cancelTitle;
        done.OnClick.AddListener(notice.onButtonDoneClick);
        ok.OnClick.AddListener(notice.onButtonDoneClick);
        cancel.OnClick.AddListener(notice.onButtonCancelClick);

        runtime.Spawn(root);
        return notice;
    }

    /// <summary>The toast: a strip near the bottom of the screen with a message and an optional coin, hidden.</summary>
    public static ToastController CreateToast(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = CreateCanvasRoot("Toast", ToastSortOrder);
        var strip = CreateElement(root, "toast");
        var stripRect = RectTransform.Of(strip);
        stripRect.AnchorMin = new Vector2(0.5f, 0f);
        stripRect.AnchorMax = new Vector2(0.5f, 0f);
        stripRect.AnchoredPosition = new Vector2(0f, 420f);
        stripRect.SizeDelta = new Vector2(860f, 150f);
        var stripImage = strip.AddComponent<Image>();
        stripImage.Sprite = Rounded(stripRect.SizeDelta, 60);
        stripImage.Color = new ColorF(0.10f, 0.12f, 0.16f, 0.88f);
        stripImage.RaycastTarget = false;
        var message = CreateText(strip, "txtMsg", new Vector2(40f, 0f), new Vector2(700f, 120f), 48f, ColorF.White);

        var coins = CreateElement(strip, "imgCoins");
        var coinsRect = RectTransform.Of(coins);
        coinsRect.AnchoredPosition = new Vector2(-350f, 0f);
        coinsRect.SizeDelta = new Vector2(96f, 96f);
        var coinImage = coins.AddComponent<Image>();
        coinImage.Sprite = Rounded(new Vector2(96f), 48);
        coinImage.Color = new ColorF(1f, 0.80f, 0.18f);
        coinImage.RaycastTarget = false;
        strip.SetActive(false);

        var toast = root.AddComponent<ToastController>();
        toast.txtMsg = message;
        toast.imgCoins = coins;
        toast.toast = strip;
        runtime.Spawn(root);
        return toast;
    }

    /// <summary>The input blocker: a see-through full-screen canvas above everything, hidden; the existing one if there is one.</summary>
    public static BlockInteractionCanvasController CreateInputBlocker(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (BlockInteractionCanvasController.Instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var root = CreateCanvasRoot("BlockInteractionCanvas", InputBlockerSortOrder);
        var cover = CreateElement(root, "blocker");
        var rect = RectTransform.Of(cover);
        rect.Stretch();
        rect.SizeDelta = new Vector2(4000f, 4000f);
        cover.AddComponent<Image>().Color = ColorF.Clear;
        var blocker = root.AddComponent<BlockInteractionCanvasController>();
        runtime.Spawn(root);
        return blocker;
    }

    /// <summary>
    /// The app-level popup pieces in the order they must exist: the back-key controller, the notice
    /// popup, the input blocker, then the toast.
    /// </summary>
    public static void InstallAppLevel(Runtime runtime)
    {
        CreateBackKeyController(runtime);
        CreateNoticePopup(runtime);
        CreateInputBlocker(runtime);
        CreateToast(runtime);
    }

    public static SceneObject CreateElement(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        RectTransform.Of(obj);
        return obj;
    }

    // A quarter of the canvas size is detailed enough for a soft rounded edge.
    private static Engine.Assets.Picture Rounded(Vector2 size, int radius) =>
        RoundedPictures.Get(Math.Max(1, (int)(size.X / 4f)), Math.Max(1, (int)(size.Y / 4f)), Math.Max(0, radius / 4));
}
