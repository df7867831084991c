using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

public enum UiDrawKind
{
    Image,
    Text,

    /// <summary>A <see cref="SceneView"/>: the camera's picture fills the rectangle.</summary>
    Scene,
}

/// <summary>
/// One graphic to draw, in drawing order. On a screen canvas every position is in window pixels with y
/// down: <see cref="Rect"/> is the element's rectangle before rotation (top-left corner and size), turned
/// by <see cref="Rotation"/> degrees counter-clockwise on screen about <see cref="Pivot"/>. On a world
/// canvas (<see cref="IsWorld"/>) positions are canvas units in the canvas object's local XY plane with y
/// up (<see cref="Rect"/> then starts at its lower-left corner); multiply by the canvas transform.
/// </summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;
    public UiDrawKind Kind;
    public bool IsWorld;
    public Rect Rect;
    public Vector2 Pivot;
    public float Rotation;

    /// <summary>Colour with selectable tint and canvas-group alpha applied.</summary>
    public ColorF Color;

    /// <summary>When set, nothing outside <see cref="Clip"/> (axis-aligned, same space as the rect) may show.</summary>
    public bool HasClip;
    public Rect Clip;

    public Picture? Sprite;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public int FillOrigin;
    public float FillAmount;
    public bool FillClockwise;

    /// <summary>The camera a <see cref="UiDrawKind.Scene"/> item shows.</summary>
    public Rendering.Camera? Camera;

    public IReadOnlyList<TextRun>? Runs;

    /// <summary>The text's <see cref="Text.RunsVersion"/> when <see cref="Runs"/> was read.</summary>
    public int RunsVersion;
    public float FontSize;
    public TextAlignment Alignment;
    public bool Wrap;
    public bool BestFit;
    public float MinFontSize;
    public float MaxFontSize;

    /// <summary>The text's outline (canvas units, 0 for none) and colour, with the canvas-group alpha applied.</summary>
    public float OutlineWidth;
    public ColorF OutlineColor;

    /// <summary>The text's drop shadow: colour with the canvas-group alpha, clear for none; the offset is in canvas units, y down.</summary>
    public ColorF ShadowColor;
    public Vector2 ShadowOffset;

    /// <summary>The visible part of a filled image in unit coordinates of <see cref="Rect"/> (y up); see <see cref="Image.GetFillShape"/>.</summary>
    public readonly int GetFillShape(Span<Vector2> points) =>
        Image.ComputeFillShape(ImageType, FillMethod, FillOrigin, FillAmount, FillClockwise, points);
}
