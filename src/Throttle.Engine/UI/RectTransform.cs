using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.UI;

/// <summary>
/// Layout of an interface element inside its parent element's rectangle, in canvas units with y up.
/// The element's rectangle spans its anchors (fractions of the parent rectangle) grown by
/// <see cref="SizeDelta"/>; the pivot sits at the anchors' reference point (blended by the pivot) moved by
/// <see cref="AnchoredPosition"/>.
/// <para>
/// Relation to <see cref="Core.Transform"/>: the layout owns the element's position; the transform's local
/// position is not used below a canvas. The transform's rotation about Z (degrees, counter-clockwise on
/// screen) and its X and Y scale turn and scale the element about its pivot, and pass on to its children.
/// Sibling order of the scene objects is drawing order: later siblings are drawn on top and hit first.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    /// <summary>The point of the rectangle that the position refers to and that rotation and scale turn about, 0..1.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    /// <summary>Size beyond the span of the anchors; the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise on screen (the transform's Z rotation).</summary>
    public float Rotation
    {
        get
        {
            var q = Transform.LocalRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>The rectangle in this element's own units, relative to its pivot (fresh, not from the last pass).</summary>
    public Rect Rect
    {
        get
        {
            ComputeChain(out _, out var rect);
            return rect;
        }
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The element's rectangle placed through the element's parents: window pixels (y down) on a screen canvas.</summary>
    public Rect ScreenBounds
    {
        get
        {
            ComputeChain(out var matrix, out var rect);
            return BoundsOf(rect, matrix);
        }
    }

    /// <summary>The rect transform on an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Anchors to the parent's corners with zero offsets, so the element fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The parent's rect transform, or null at a canvas root or outside any canvas.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent?.Owner;
            if (parent == null)
            {
                return null;
            }

            return parent.GetComponent<RectTransform>() ?? (parent.GetComponent<Canvas>() != null ? Of(parent) : null);
        }
    }

    /// <summary>Whether a window point lies on the element's rectangle (rotation and scale included; masks not).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        ComputeChain(out var matrix, out var rect);
        return Contains(matrix, rect, screen);
    }

    internal static bool Contains(in Matrix3x2 matrix, in Rect rect, Vector2 point)
    {
        if (!Matrix3x2.Invert(matrix, out var inverse))
        {
            return false;
        }

        return rect.Contains(Vector2.Transform(point, inverse));
    }

    internal static Rect BoundsOf(in Rect rect, in Matrix3x2 matrix)
    {
        var a = Vector2.Transform(rect.Min, matrix);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.Y), matrix);
        var c = Vector2.Transform(rect.Max, matrix);
        var d = Vector2.Transform(new Vector2(rect.X, rect.YMax), matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Lays this element out inside a parent rectangle (given relative to the parent's pivot).</summary>
    internal void ComputeLocal(in Rect parentRect, in Matrix3x2 parentMatrix, out Matrix3x2 matrix, out Rect rect)
    {
        var anchorLow = parentRect.Min + anchorMin * parentRect.Size;
        var anchorHigh = parentRect.Min + anchorMax * parentRect.Size;
        var size = anchorHigh - anchorLow + sizeDelta;
        var pivotPosition = anchorLow + (anchorHigh - anchorLow) * pivot + anchoredPosition;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var scale = Transform.LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y);
        var angle = Rotation;
        if (angle != 0f)
        {
            local *= Matrix3x2.CreateRotation(angle * (MathF.PI / 180f));
        }

        local *= Matrix3x2.CreateTranslation(pivotPosition);
        matrix = local * parentMatrix;
    }

    /// <summary>The matrix from this element's units to its root canvas's target space, and its rectangle, fresh.</summary>
    internal void ComputeChain(out Matrix3x2 matrix, out Rect rect)
    {
        var canvas = Owner.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            canvas.RootLayout(out matrix, out rect);
            return;
        }

        var parent = ParentRect;
        if (parent == null)
        {
            // Outside any canvas: laid out on its own around the origin.
            rect = new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);
            matrix = Matrix3x2.Identity;
            return;
        }

        parent.ComputeChain(out var parentMatrix, out var parentRect);
        ComputeLocal(parentRect, parentMatrix, out matrix, out rect);
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        sizeDelta = offsetMax - offsetMin;
        anchoredPosition = offsetMin + sizeDelta * pivot;
    }
}
