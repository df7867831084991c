using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Localisation;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.UI.Popups;

namespace Throttle.Game.Scenes;

/// <summary>
/// Small pieces the screen builders share: placing an element on an anchor, untouchable pictures, full-screen
/// backdrops, rounded backgrounds, texts bound to a translated term and a progress bar. Without an anchor an
/// element sits on its parent's centre, where a new layout puts it.
/// </summary>
internal static class UiBuild
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Pins both anchors to one point of the parent and places the element from there.</summary>
    public static RectTransform At(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static Text At(Text text, Vector2 anchor, Vector2 position)
    {
        At(RectTransform.Of(text.Owner), anchor, position);
        return text;
    }

    /// <summary>A picture that lets taps through, <paramref name="size"/> wide and high.</summary>
    public static Image Picture(SceneObject parent, string name, Engine.Assets.Picture picture, Vector2 anchor, Vector2 position, float size) =>
        Picture(parent, name, picture, anchor, position, new Vector2(size, size));

    public static Image Picture(SceneObject parent, string name, Engine.Assets.Picture picture, Vector2 position, float size) =>
        Picture(parent, name, picture, Centre, position, new Vector2(size, size));

    public static Image Picture(SceneObject parent, string name, Engine.Assets.Picture picture, Vector2 position, Vector2 size) =>
        Picture(parent, name, picture, Centre, position, size);

    public static Image Picture(SceneObject parent, string name, Engine.Assets.Picture picture, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        At(RectTransform.Of(obj), anchor, position).SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Sprite = picture;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// An image of <paramref name="color"/> stretched over its parent with room to spare, so it covers the screen
    /// at any aspect; it catches taps only if <paramref name="catchesTaps"/>.
    /// </summary>
    public static Image FullScreen(SceneObject parent, string name, ColorF color, bool catchesTaps)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        var rect = RectTransform.Of(obj);
        rect.Stretch();
        rect.SizeDelta = new Vector2(4000f, 4000f);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchesTaps;
        return image;
    }

    /// <summary>
    /// A rounded rectangle for an element of <paramref name="size"/>, painted at a quarter of it; the corner
    /// radius is <paramref name="roundness"/> of the shorter side (a half makes a pill).
    /// </summary>
    public static Engine.Assets.Picture RoundedPicture(Vector2 size, float roundness = 0.5f)
    {
        var width = Math.Max(1, (int)(size.X / 4f));
        var height = Math.Max(1, (int)(size.Y / 4f));
        return RoundedPictures.Get(width, height, (int)(Math.Min(width, height) * roundness));
    }

    /// <summary>Binds a text to a term, so it follows the language.</summary>
    public static void Translated(Text text, string term) =>
        text.Owner.AddComponent<LocalizedText>().Term = term;

    /// <summary>Writes the term's text now and binds the text to it.</summary>
    public static void Translated(Text text, Localization texts, string term)
    {
        text.Value = texts.Translate(term);
        Translated(text, term);
    }

    /// <summary>An untouchable pill-shaped bar from 0 to 1, empty; its fill is a child named "Fill".</summary>
    public static Slider ProgressBar(SceneObject parent, string name, Vector2 position, Vector2 size, ColorF backColor, ColorF fillColor) =>
        ProgressBar(parent, name, Centre, position, size, backColor, fillColor);

    public static Slider ProgressBar(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, ColorF backColor, ColorF fillColor)
    {
        var obj = PopupBuilder.CreateElement(parent, name);
        At(RectTransform.Of(obj), anchor, position).SizeDelta = size;
        var back = obj.AddComponent<Image>();
        back.Sprite = RoundedPicture(size);
        back.Color = backColor;
        back.RaycastTarget = false;
        var fill = PopupBuilder.CreateElement(obj, "Fill");

        // The slider moves the fill's anchors; with no size of its own the fill spans exactly the filled part.
        RectTransform.Of(fill).Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = RoundedPicture(size);
        fillImage.Color = fillColor;
        fillImage.RaycastTarget = false;
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = RectTransform.Of(fill);
        slider.Interactable = false;
        slider.Min = 0f;
        slider.Max = 1f;
        slider.Value = 0f;
        return slider;
    }
}
