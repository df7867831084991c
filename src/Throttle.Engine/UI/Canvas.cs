using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.UI;

/// <summary>
/// The root of a tree of interface elements. A screen canvas covers the window: its elements are laid
/// out in canvas units of <see cref="ReferenceResolution"/>, and one canvas unit is <see cref="ScaleFactor"/>
/// window pixels, blended between fitting the width and fitting the height by <see cref="MatchWidthOrHeight"/>.
/// A world canvas (signs in the level) is laid out from its own rect transform's size and pivot; its
/// elements are given in canvas units in the canvas object's local XY plane (y up), so the object's
/// local scale is the size of one canvas unit in metres. World canvases take no pointer input.
/// A canvas below another canvas lays out like a plain element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private float matchWidthOrHeight;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpace;

    /// <summary>The screen size the layout was designed for, in canvas units (portrait by default).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 fits the reference width to the screen width, 1 the height; values between blend them. Clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvases with a higher order are drawn later, on top, and are hit first; equal orders keep enabling order.</summary>
    public int SortOrder { get; set; }

    /// <summary>The part of the window free of notches and rounded corners, in window pixels (y down); null means the whole window.</summary>
    public Rect? SafeAreaOverride { get; set; }

    public RectTransform RectTransform => RectTransform.Of(Owner);

    /// <summary>Window size in pixels as the interface system sees it (the reference resolution when not in a scene).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var runtime = Owner.Runtime;
            return runtime == null ? ReferenceResolution : UiSystem.Of(runtime).ScreenSize;
        }
    }

    /// <summary>The safe area in window pixels (y down from the top-left corner).</summary>
    public Rect SafeArea
    {
        get
        {
            if (SafeAreaOverride is { } own)
            {
                return own;
            }

            var runtime = Owner.Runtime;
            if (runtime != null)
            {
                return UiSystem.Of(runtime).SafeArea;
            }

            return new Rect(0f, 0f, ReferenceResolution.X, ReferenceResolution.Y);
        }
    }

    /// <summary>Window pixels per canvas unit of a screen canvas; 1 for a world canvas.</summary>
    public float ScaleFactor => RenderMode == RenderMode.World ? 1f : ComputeScaleFactor(ScreenSize, ReferenceResolution, matchWidthOrHeight);

    /// <summary>Size of a root screen canvas in canvas units (the window divided by the scale), or a world canvas's own size.</summary>
    public Vector2 Size
    {
        get
        {
            RootLayout(out _, out var rect);
            return rect.Size;
        }
    }

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.Owner.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Scale factor for a screen size: exp(lerp(log(w / refW), log(h / refH), match)).</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        var t = Math.Clamp(match, 0f, 1f);
        var logWidth = MathF.Log(screen.X / reference.X);
        var logHeight = MathF.Log(screen.Y / reference.Y);
        return MathF.Exp(logWidth + (logHeight - logWidth) * t);
    }

    /// <summary>
    /// The root rectangle (relative to the canvas pivot) and the matrix to the target space: window pixels with
    /// y down for a screen canvas, canvas-local units with y up for a world canvas.
    /// </summary>
    internal void RootLayout(out Matrix3x2 matrix, out Rect rect)
    {
        if (RenderMode == RenderMode.World)
        {
            var rt = RectTransform;
            var size = rt.SizeDelta;
            var pivot = rt.Pivot;
            rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            matrix = Matrix3x2.Identity;
            return;
        }

        var screen = ScreenSize;
        var scale = ComputeScaleFactor(screen, ReferenceResolution, matchWidthOrHeight);
        var width = screen.X / scale;
        var height = screen.Y / scale;
        rect = new Rect(-width * 0.5f, -height * 0.5f, width, height);
        matrix = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(screen.X * 0.5f, screen.Y * 0.5f);
    }

    protected internal override void OnCreate() => _ = RectTransform;

    protected internal override void OnEnable() => UiSystem.Of(Runtime).Register(this);

    protected internal override void OnDisable()
    {
        if (Owner.Runtime != null)
        {
            UiSystem.Of(Owner.Runtime).Unregister(this);
        }
    }
}
