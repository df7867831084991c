using Raylib_cs;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Draws a scene into a render texture twice, once over black and once over white, and works out each
/// pixel's coverage from the difference: exact for opaque models and their smoothed edges, and right for
/// see-through particles too, which a single pass over a clear background would darken. The result is cut
/// to the drawn pixels, scaled down from the large render (which smooths the edges) and centred in the
/// picture with a see-through margin. Needs the window's OpenGL context.
/// </summary>
public sealed unsafe class OffscreenCapture : ITransparentCapture, IDisposable
{
    // Coverage below this counts as background when finding the bounds: a smoke's faintest fringe would only shrink its
    // plume in the picture, and what is cut off stays too faint to show as an edge.
    private const float VisibleCoverage = 6f / 255f;

    private readonly Logger log;
    private readonly int renderWidth;
    private readonly int renderHeight;
    private TextureCache? textures;
    private SceneRenderer? renderer;
    private RenderTexture2D target;

    /// <summary>The scene is drawn at <paramref name="renderWidth"/> x <paramref name="renderHeight"/> before it is cut and scaled.</summary>
    public OffscreenCapture(Logger log, int renderWidth = 1280, int renderHeight = 800)
    {
        if (renderWidth <= 0 || renderHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(renderWidth), $"The capture needs a positive size, not {renderWidth}x{renderHeight}.");
        }

        this.log = log;
        this.renderWidth = renderWidth;
        this.renderHeight = renderHeight;
    }

    public bool CaptureToPng(Runtime runtime, string path, int maxWidth, int maxHeight, int layers = 1)
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            log.Error($"The picture '{path}' needs the window's drawing context, and no window is open.");
            return false;
        }

        Prepare();
        var overBlack = Draw(runtime, ColorF.Black);
        var overWhite = Draw(runtime, ColorF.White);
        if (!TryFindDrawn(overBlack, overWhite, renderWidth, renderHeight, out var bounds))
        {
            log.Error($"The picture '{path}' was not written: the camera saw nothing of the scene.");
            return false;
        }

        var drawn = Matte(overBlack, overWhite, renderWidth, bounds, Math.Max(1, layers));
        var picture = Fit(drawn, bounds.Width, bounds.Height, maxWidth, maxHeight);
        return Write(picture, maxWidth, maxHeight, path);
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            target = default;
        }

        renderer?.Dispose();
        renderer = null;
        textures?.Dispose();
        textures = null;
    }

    private void Prepare()
    {
        textures ??= new TextureCache(log);
        renderer ??= new SceneRenderer(textures) { StaticBatching = false };
        if (target.Id == 0)
        {
            target = Raylib_cs.Raylib.LoadRenderTexture(renderWidth, renderHeight);
        }
    }

    /// <summary>The scene over one background colour, as RGB rows from the top.</summary>
    private byte[] Draw(Runtime runtime, ColorF background)
    {
        var rendering = RenderingSystem.Of(runtime);
        var cameras = rendering.Cameras;
        var kept = new ColorF[cameras.Count];
        for (var i = 0; i < cameras.Count; i++)
        {
            kept[i] = cameras[i].BackgroundColor;
            cameras[i].BackgroundColor = background;
        }

        // A sky would cover the background the matte is worked out from.
        var sky = rendering.Settings.SkyColor;
        rendering.Settings.SkyColor = null;
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(background.ToRaylib());
            renderer!.Draw(runtime, renderWidth, renderHeight);
            Raylib_cs.Raylib.EndTextureMode();
        }
        finally
        {
            rendering.Settings.SkyColor = sky;
            for (var i = 0; i < cameras.Count; i++)
            {
                cameras[i].BackgroundColor = kept[i];
            }
        }

        var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        var colors = Raylib_cs.Raylib.LoadImageColors(image);
        try
        {
            var rgb = new byte[renderWidth * renderHeight * 3];
            for (var y = 0; y < renderHeight; y++)
            {
                // Render textures are stored bottom row first.
                var row = colors + (renderHeight - 1 - y) * renderWidth;
                for (var x = 0; x < renderWidth; x++)
                {
                    var at = (y * renderWidth + x) * 3;
                    rgb[at] = row[x].R;
                    rgb[at + 1] = row[x].G;
                    rgb[at + 2] = row[x].B;
                }
            }

            return rgb;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImageColors(colors);
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The share of the background a pixel lets through, from 0 (covered) to 3 x 255 (bare background).</summary>
    private static int ShowThrough(byte[] overBlack, byte[] overWhite, int at) =>
        overWhite[at] - overBlack[at] + overWhite[at + 1] - overBlack[at + 1] + overWhite[at + 2] - overBlack[at + 2];

    /// <summary>The smallest rectangle holding every pixel the scene covers at least a little.</summary>
    private static bool TryFindDrawn(byte[] overBlack, byte[] overWhite, int width, int height, out (int X, int Y, int Width, int Height) bounds)
    {
        var bare = (int)(3 * 255 * (1f - VisibleCoverage));
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (ShowThrough(overBlack, overWhite, (y * width + x) * 3) > bare)
                {
                    continue;
                }

                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }

        bounds = (minX, minY, maxX - minX + 1, maxY - minY + 1);
        return maxX >= 0;
    }

    /// <summary>
    /// Coverage inside the bounds from the two passes: a pixel that shows the background lets the difference between
    /// white and black through in full, a covered one lets none through. Added light (additive particles) lets
    /// white through unchanged, so its coverage is at least its brightest channel over black. Colours come out
    /// premultiplied by coverage; <paramref name="layers"/> above 1 lays the view over itself that many times.
    /// </summary>
    private static float[] Matte(byte[] overBlack, byte[] overWhite, int width, (int X, int Y, int Width, int Height) bounds, int layers)
    {
        var rgba = new float[bounds.Width * bounds.Height * 4];
        for (var y = 0; y < bounds.Height; y++)
        {
            for (var x = 0; x < bounds.Width; x++)
            {
                var b = ((bounds.Y + y) * width + bounds.X + x) * 3;
                var brightest = Math.Max(overBlack[b], Math.Max(overBlack[b + 1], overBlack[b + 2])) / 255f;
                var coverage = Math.Clamp(Math.Max(1f - ShowThrough(overBlack, overWhite, b) / (3f * 255f), brightest), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var layered = layers > 1 ? 1f - MathF.Pow(1f - coverage, layers) : coverage;
                var o = (y * bounds.Width + x) * 4;
                rgba[o] = Math.Min(overBlack[b] / 255f / coverage, 1f) * layered;
                rgba[o + 1] = Math.Min(overBlack[b + 1] / 255f / coverage, 1f) * layered;
                rgba[o + 2] = Math.Min(overBlack[b + 2] / 255f / coverage, 1f) * layered;
                rgba[o + 3] = layered;
            }
        }

        return rgba;
    }

    /// <summary>
    /// The drawn part scaled to fit inside the picture less a margin, keeping its shape: each output pixel averages an
    /// even grid of samples over the source pixels it covers (a box filter when shrinking, nearest when growing).
    /// Premultiplied in, straight colour out.
    /// </summary>
    private static (byte[] Rgba, int Width, int Height) Fit(float[] source, int sourceWidth, int sourceHeight, int maxWidth, int maxHeight)
    {
        var margin = Math.Max(1, Math.Min(maxWidth, maxHeight) / 24);
        var roomWidth = Math.Max(1, maxWidth - 2 * margin);
        var roomHeight = Math.Max(1, maxHeight - 2 * margin);
        var scale = Math.Min(roomWidth / (float)sourceWidth, roomHeight / (float)sourceHeight);
        var width = Math.Clamp((int)MathF.Round(sourceWidth * scale), 1, roomWidth);
        var height = Math.Clamp((int)MathF.Round(sourceHeight * scale), 1, roomHeight);
        var samples = Math.Max(1, (int)MathF.Ceiling(1f / scale));
        var output = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var sy = 0; sy < samples; sy++)
                {
                    var v = Math.Min(sourceHeight - 1, (int)((y + (sy + 0.5f) / samples) / scale));
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var u = Math.Min(sourceWidth - 1, (int)((x + (sx + 0.5f) / samples) / scale));
                        var i = (v * sourceWidth + u) * 4;
                        r += source[i];
                        g += source[i + 1];
                        b += source[i + 2];
                        a += source[i + 3];
                    }
                }

                if (a <= 0f)
                {
                    continue;
                }

                var o = (y * width + x) * 4;
                output[o] = ToByte(r / a);
                output[o + 1] = ToByte(g / a);
                output[o + 2] = ToByte(b / a);
                output[o + 3] = ToByte(a / (samples * samples));
            }
        }

        return (output, width, height);
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    /// <summary>The fitted pixels centred in a see-through picture, written through a temporary file so a reader never sees half a PNG.</summary>
    private bool Write((byte[] Rgba, int Width, int Height) fitted, int width, int height, string path)
    {
        var full = Path.GetFullPath(path);
        var partial = full + ".partial.png";
        var image = Raylib_cs.Raylib.GenImageColor(width, height, Color.Blank);
        try
        {
            var pixels = (byte*)image.Data;
            var left = (width - fitted.Width) / 2;
            var top = (height - fitted.Height) / 2;
            for (var y = 0; y < fitted.Height; y++)
            {
                new ReadOnlySpan<byte>(fitted.Rgba, y * fitted.Width * 4, fitted.Width * 4)
                    .CopyTo(new Span<byte>(pixels + ((top + y) * width + left) * 4, fitted.Width * 4));
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib_cs.Raylib.ExportImage(image, partial))
            {
                log.Error($"Could not write the picture '{full}'.");
                return false;
            }

            File.Move(partial, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write the picture '{full}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
