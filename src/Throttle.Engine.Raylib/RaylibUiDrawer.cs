using System.Numerics;
using Raylib_cs;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Image = Throttle.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Draws the screen canvases' draw list over the 3D view: images (simple and every fill, as the
/// fan polygon the image computes), texts with their colour and size runs over their drop shadow
/// and outline, clipped by scroll-view masks, in the list's order. World canvases are not drawn yet.
/// </summary>
public sealed class RaylibUiDrawer : IUiDrawer, IDisposable
{
    private const float LineSpacing = 1.15f;
    private const int MaxCachedLayouts = 4096;

    private static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private readonly List<UiDrawItem> items = new();
    private readonly Dictionary<Graphic, TextLayout> layouts = new();
    private readonly Vector2[] fill = new Vector2[Image.MaxFillPoints];
    private readonly TextureCache textures;
    private readonly bool ownsTextures;

    /// <summary>A drawer with its own texture uploads; pictures that cannot be drawn are reported to log.</summary>
    public RaylibUiDrawer(FontLibrary fonts, Diagnostics.Logger log)
        : this(fonts, new TextureCache(log), ownsTextures: true)
    {
    }

    internal RaylibUiDrawer(FontLibrary fonts, TextureCache textures, bool ownsTextures = false)
    {
        Fonts = fonts;
        this.textures = textures;
        this.ownsTextures = ownsTextures;
    }

    public FontLibrary Fonts { get; }

    /// <summary>
    /// Draws a camera into a render texture of the given pixel size and returns it, for scene views; without it
    /// scene views stay empty.
    /// </summary>
    internal Func<Runtime, Rendering.Camera, int, int, Texture2D?>? SceneViews { get; set; }

    /// <summary>The interface language, which picks the Han font for Chinese characters and kanji.</summary>
    public string? Language { get; set; }

    public int ItemsDrawn { get; private set; }

    /// <summary>
    /// GPU draws of the last interface pass: rlgl starts a new draw when the texture changes or its batch is
    /// flushed (clips, scene views), so this counts those points.
    /// </summary>
    public int DrawCalls { get; private set; }

    private const uint NoTexture = uint.MaxValue;
    private uint batchTexture = NoTexture;

    private void UseTexture(uint id)
    {
        if (id != batchTexture)
        {
            DrawCalls++;
            batchTexture = id;
        }
    }

    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        batchTexture = NoTexture;
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        ItemsDrawn = 0;
        DrawCalls = 0;
        batchTexture = NoTexture;
        var ui = runtime.GetSystem<UiSystem>();
        if (ui == null)
        {
            return;
        }

        ui.CollectDrawList(items);
        if (layouts.Count > MaxCachedLayouts)
        {
            layouts.Clear();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rect? clip = null;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsWorld)
            {
                continue;
            }

            var wanted = item.HasClip ? item.Clip : (Rect?)null;
            if (wanted != clip)
            {
                SetClip(wanted, width, height);
                clip = wanted;
            }

            if (item.Kind == UiDrawKind.Image)
            {
                DrawImage(item);
            }
            else if (item.Kind == UiDrawKind.Scene)
            {
                DrawSceneView(runtime, item, width, height, clip);
            }
            else
            {
                DrawText(item);
            }

            ItemsDrawn++;
        }

        if (clip != null)
        {
            SetClip(null, width, height);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (ownsTextures)
        {
            textures.Dispose();
        }
    }

    private void SetClip(Rect? clip, int width, int height)
    {
        Flush();
        if (clip is not { } r)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }

        var x0 = Math.Clamp((int)MathF.Floor(r.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling(r.XMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling(r.YMax), 0, height);
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The camera is drawn at twice the element's pixel size into its own target (own depth, cleared), then
    /// halved onto the screen, which smooths its edges; the interface's drawing state is put back after.
    /// </summary>
    private void DrawSceneView(Runtime runtime, in UiDrawItem item, int width, int height, Rect? clip)
    {
        if (SceneViews == null || item.Camera == null)
        {
            return;
        }

        var pixelWidth = (int)MathF.Round(item.Rect.Width);
        var pixelHeight = (int)MathF.Round(item.Rect.Height);
        if (pixelWidth <= 0 || pixelHeight <= 0)
        {
            return;
        }

        Flush();
        if (clip != null)
        {
            SetClip(null, width, height);
        }

        var picture = SceneViews(runtime, item.Camera, pixelWidth * 2, pixelHeight * 2);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (clip != null)
        {
            SetClip(clip, width, height);
        }

        if (picture is not { } texture)
        {
            return;
        }

        // Render targets are stored bottom row first, hence the negative source height.
        Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height),
            new Rectangle(item.Rect.X, item.Rect.Y, item.Rect.Width, item.Rect.Height), Vector2.Zero, 0f, item.Color.ToRaylib());
        UseTexture(texture.Id);
        Flush();
    }

    private void DrawImage(in UiDrawItem item)
    {
        var count = item.GetFillShape(fill);
        if (count < 3)
        {
            return;
        }

        var texture = textures.Get(item.Sprite);
        var (u0, v0, du, dv) = (0f, 0f, 1f, 1f);
        if (item.Sprite is { } sprite)
        {
            var region = sprite.Region;
            (u0, v0, du, dv) = (region.X / (float)sprite.Width, region.Y / (float)sprite.Height,
                region.Width / (float)sprite.Width, region.Height / (float)sprite.Height);
        }

        var color = item.Color.ToRaylib();
        var (sin, cos) = MathF.SinCos(-item.Rotation * Scalar.Deg2Rad);
        // Quads, as raylib draws text and shapes: the batch keeps one mode, so rlgl opens a new draw only when the
        // texture changes and pictures, text and shapes in a row share its batch. Each fan triangle is a quad
        // whose last corner repeats. rlgl gives a fresh draw the default texture when the mode changes, so the
        // texture is set after Begin.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        UseTexture(texture.Id);
        for (var i = 1; i + 1 < count; i++)
        {
            FillVertex(item, fill[0], color, u0, v0, du, dv, sin, cos);
            FillVertex(item, fill[i], color, u0, v0, du, dv, sin, cos);
            FillVertex(item, fill[i + 1], color, u0, v0, du, dv, sin, cos);
            FillVertex(item, fill[i + 1], color, u0, v0, du, dv, sin, cos);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A fill point (unit coordinates of the rect, y up) as a screen vertex turned about the pivot.</summary>
    private static void FillVertex(in UiDrawItem item, Vector2 unit, RlColor color, float u0, float v0, float du, float dv, float sin, float cos)
    {
        var rect = item.Rect;
        var x = rect.X + unit.X * rect.Width - item.Pivot.X;
        var y = rect.Y + (1f - unit.Y) * rect.Height - item.Pivot.Y;
        var sx = item.Pivot.X + x * cos - y * sin;
        var sy = item.Pivot.Y + x * sin + y * cos;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0 + unit.X * du, v0 + (1f - unit.Y) * dv);
        Rlgl.Vertex2f(sx, sy);
    }

    private void DrawText(in UiDrawItem item)
    {
        var runs = item.Runs;
        if (runs == null || runs.Count == 0 || item.Rect.Width <= 0f)
        {
            return;
        }

        var scale = item.Canvas != null ? item.Canvas.ScaleFactor : 1f;
        if (layouts.TryGetValue(item.Graphic, out var layout) && layout.Matches(item, scale))
        {
            // Glyphs loaded for another text rebuild the atlas; a layout made with the old one is redone.
            if (Fonts.For(layout.Text, Language).Texture.Id != layout.Font.Texture.Id)
            {
                layout = null;
            }
        }
        else
        {
            layout = null;
        }

        if (layout == null)
        {
            layout = Layout(item, scale);
            layouts[item.Graphic] = layout;
        }

        var font = layout.Font;
        if (item.ShadowColor.A > 0f && item.ShadowOffset != Vector2.Zero)
        {
            DrawBehind(item, layout, item.ShadowOffset * scale, item.ShadowColor.ToRaylib());
        }

        var outline = item.OutlineWidth * scale;
        if (outline > 0f && item.OutlineColor.A > 0f)
        {
            // Eight copies around the glyphs make the ring; one pixel or more so a thin one still shows.
            outline = MathF.Max(1f, outline);
            var ring = item.OutlineColor.ToRaylib();
            for (var k = 0; k < OutlineDirections.Length; k++)
            {
                DrawBehind(item, layout, OutlineDirections[k] * outline, ring);
            }
        }

        foreach (var piece in layout.Pieces)
        {
            var position = new Vector2(item.Rect.X + piece.X, item.Rect.Y + piece.Y);
            var color = (piece.Color is { } own ? own.WithAlpha(own.A * item.Color.A) : item.Color).ToRaylib();
            DrawPiece(font, piece, position, color);
        }
    }

    /// <summary>Every piece of the layout in one colour, moved by <paramref name="offset"/> pixels: a shadow or a side of the outline.</summary>
    private void DrawBehind(in UiDrawItem item, TextLayout layout, Vector2 offset, RlColor color)
    {
        var font = layout.Font;
        foreach (var piece in layout.Pieces)
        {
            DrawPiece(font, piece, new Vector2(item.Rect.X + piece.X, item.Rect.Y + piece.Y) + offset, color);
        }
    }

    private void DrawPiece(Font font, in TextPiece piece, Vector2 position, RlColor color)
    {
        UseTexture(font.Texture.Id);
        Raylib_cs.Raylib.DrawTextEx(font, piece.Text, position, piece.Size, Spacing(font, piece.Size), color);
        if (piece.Bold)
        {
            // The fonts come in one weight; a second pass a hair to the right thickens the strokes.
            Raylib_cs.Raylib.DrawTextEx(font, piece.Text, position + new Vector2(MathF.Max(1f, piece.Size * 0.03f), 0f),
                piece.Size, Spacing(font, piece.Size), color);
        }
    }

    private static float Spacing(Font font, float size) =>
        font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    private TextLayout Layout(in UiDrawItem item, float scale)
    {
        var text = new System.Text.StringBuilder();
        foreach (var run in item.Runs!)
        {
            text.Append(run.Text);
        }

        var joined = text.ToString();
        var font = Fonts.For(joined, Language);
        var baseSize = item.FontSize * scale;
        var pieces = Arrange(item, font, baseSize, scale);
        if (item.BestFit)
        {
            // Shrink from the largest allowed size until the text fits its rectangle.
            var size = item.MaxFontSize * scale;
            var min = Math.Max(1f, item.MinFontSize * scale);
            pieces = Arrange(item, font, size, scale);
            while (size > min && !Fits(pieces, item.Rect))
            {
                size = Math.Max(min, size * 0.9f);
                pieces = Arrange(item, font, size, scale);
            }
        }

        Align(pieces, item);
        return new TextLayout(item.Runs!, item.RunsVersion, joined, item.Rect.Size, item.FontSize, scale, font, pieces);
    }

    private static bool Fits(List<TextPiece> pieces, Rect rect)
    {
        foreach (var p in pieces)
        {
            if (p.X + p.Width > rect.Width + 0.5f || p.Y + p.Size > rect.Height + 0.5f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Lays the runs out from the top-left, wrapping at word boundaries when the text wraps.</summary>
    private static List<TextPiece> Arrange(in UiDrawItem item, Font font, float baseSize, float scale)
    {
        var pieces = new List<TextPiece>();
        var x = 0f;
        var y = 0f;
        var line = 0;
        var lineHeight = baseSize;
        foreach (var run in item.Runs!)
        {
            var size = run.Size is { } s ? s * scale * (baseSize / Math.Max(1f, item.FontSize * scale)) : baseSize;
            var color = run.Color;
            var paragraphs = run.Text.Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    y += lineHeight * LineSpacing;
                    x = 0f;
                    line++;
                    lineHeight = size;
                }

                var words = item.Wrap ? SplitKeepingSpaces(paragraphs[p]) : [paragraphs[p]];
                foreach (var word in words)
                {
                    if (word.Length == 0)
                    {
                        continue;
                    }

                    var width = Raylib_cs.Raylib.MeasureTextEx(font, word, size, Spacing(font, size)).X;
                    if (item.Wrap && x > 0f && x + width > item.Rect.Width && !string.IsNullOrWhiteSpace(word))
                    {
                        y += lineHeight * LineSpacing;
                        x = 0f;
                        line++;
                        lineHeight = size;
                    }

                    if (x == 0f && string.IsNullOrWhiteSpace(word) && item.Wrap)
                    {
                        continue;
                    }

                    lineHeight = Math.Max(lineHeight, size);
                    pieces.Add(new TextPiece(word, x, y, width, size, color, run.Bold, line));
                    x += width;
                }
            }
        }

        return pieces;
    }

    private static List<string> SplitKeepingSpaces(string text)
    {
        var words = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ')
            {
                words.Add(text[start..(i + 1)]);
                start = i + 1;
            }
        }

        words.Add(text[start..]);
        return words;
    }

    private static void Align(List<TextPiece> pieces, in UiDrawItem item)
    {
        if (pieces.Count == 0)
        {
            return;
        }

        var lines = pieces[^1].Line + 1;
        var lineWidths = new float[lines];
        var bottom = 0f;
        foreach (var p in pieces)
        {
            lineWidths[p.Line] = Math.Max(lineWidths[p.Line], p.X + p.Width);
            bottom = Math.Max(bottom, p.Y + p.Size);
        }

        var (horizontal, vertical) = ((int)item.Alignment % 3, (int)item.Alignment / 3);
        var dy = vertical switch
        {
            0 => 0f,
            1 => (item.Rect.Height - bottom) * 0.5f,
            _ => item.Rect.Height - bottom,
        };
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var dx = horizontal switch
            {
                0 => 0f,
                1 => (item.Rect.Width - lineWidths[p.Line]) * 0.5f,
                _ => item.Rect.Width - lineWidths[p.Line],
            };
            pieces[i] = p with { X = p.X + dx, Y = p.Y + dy };
        }
    }

    /// <summary>A word (or a run without breaks) placed relative to the rect's top-left; a null colour takes the graphic's.</summary>
    private readonly record struct TextPiece(string Text, float X, float Y, float Width, float Size, ColorF? Color, bool Bold, int Line);

    private sealed record TextLayout(IReadOnlyList<TextRun> Runs, int RunsVersion, string Text, Vector2 RectSize, float FontSize, float Scale, Font Font, List<TextPiece> Pieces)
    {
        public bool Matches(in UiDrawItem item, float scale) =>
            ReferenceEquals(Runs, item.Runs) && RunsVersion == item.RunsVersion && RectSize == item.Rect.Size && FontSize == item.FontSize && Scale == scale;
    }
}
