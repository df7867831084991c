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
    // Coverage below this counts as background when finding the drawn pixels' bounds.
    private const float VisibleCoverage = 4f / 255f;

    private readonly Logger log;
    private readonly int renderWidth;
    private readonly int renderHeight;
    private TextureCache? textures;
    private SceneRenderer? renderer;
    private RenderTexture2D target;

    /// <summary>The scene is drawn at <paramref name="renderWidth"/> x <paramref name="renderHeight"/> before it is cut and scaled.</summary>
    public OffscreenCapture(Logger log, int renderWidth = 1920, int renderHeight = 1200)
    {
        if (renderWidth <= 0 || renderHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(renderWidth), $"The capture needs a positive size, not {renderWidth}x{renderHeight}.");
        }

        this.log = log;
        this.renderWidth = renderWidth;
        this.renderHeight = renderHeight;
    }

    public bool CaptureToPng(Runtime runtime, string path, int maxWidth, int maxHeight)
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            log.Error($"The picture '{path}' needs the window's drawing context, and no window is open.");
            return false;
        }

        Prepare();
        var overBlack = Draw(runtime, ColorF.Black);
        var overWhite = Draw(runtime, ColorF.White);
        var (rgba, width, height) = Matte(overBlack, overWhite, renderWidth, renderHeight);
        if (!TryFindDrawn(rgba, width, height, out var bounds))
        {
            log.Error($"The picture '{path}' was not written: the camera saw nothing of the scene.");
            return false;
        }

        var picture = Fit(rgba, width, bounds, maxWidth, maxHeight);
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

    /// <summary>
    /// Coverage from the two passes: a pixel that shows the background lets the difference between white and
    /// black through in full, one that is covered lets none through. Colours come out premultiplied by coverage.
    /// </summary>
    internal static (float[] Rgba, int Width, int Height) Matte(byte[] overBlack, byte[] overWhite, int width, int height)
    {
        var rgba = new float[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var b = i * 3;
            var through = (overWhite[b] - overBlack[b] + overWhite[b + 1] - overBlack[b + 1] + overWhite[b + 2] - overBlack[b + 2]) / (3f * 255f);
            var coverage = Math.Clamp(1f - through, 0f, 1f);
            var o = i * 4;
            rgba[o] = Math.Min(overBlack[b] / 255f, coverage);
            rgba[o + 1] = Math.Min(overBlack[b + 1] / 255f, coverage);
            rgba[o + 2] = Math.Min(overBlack[b + 2] / 255f, coverage);
            rgba[o + 3] = coverage;
        }

        return (rgba, width, height);
    }

    private static bool TryFindDrawn(float[] rgba, int width, int height, out (int X, int Y, int Width, int Height) bounds)
    {
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] < VisibleCoverage)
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
    /// The drawn part scaled to fit inside the picture less a margin, keeping its shape: each output pixel averages
    /// a grid of bilinear samples over the source pixels it covers. Premultiplied in, straight colour out.
    /// </summary>
    private static (byte[] Rgba, int Width, int Height) Fit(float[] source, int sourceWidth,
        (int X, int Y, int Width, int Height) bounds, int maxWidth, int maxHeight)
    {
        var margin = Math.Max(1, Math.Min(maxWidth, maxHeight) / 24);
        var room = (W: Math.Max(1, maxWidth - 2 * margin), H: Math.Max(1, maxHeight - 2 * margin));
        var scale = Math.Min(room.W / (float)bounds.Width, room.H / (float)bounds.Height);
        var width = Math.Clamp((int)MathF.Round(bounds.Width * scale), 1, room.W);
        var height = Math.Clamp((int)MathF.Round(bounds.Height * scale), 1, room.H);
        var samples = Math.Max(1, (int)MathF.Ceiling(1f / scale));
        var sourceHeight = source.Length / 4 / sourceWidth;
        var output = new byte[width * height * 4];
        Span<float> sum = stackalloc float[4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                sum.Clear();
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var u = bounds.X + (x + (sx + 0.5f) / samples) / scale - 0.5f;
                        var v = bounds.Y + (y + (sy + 0.5f) / samples) / scale - 0.5f;
                        AddBilinear(source, sourceWidth, sourceHeight, u, v, sum);
                    }
                }

                var n = samples * samples;
                var alpha = sum[3] / n;
                var o = (y * width + x) * 4;
                if (alpha <= 0f)
                {
                    continue;
                }

                output[o] = ToByte(sum[0] / n / alpha);
                output[o + 1] = ToByte(sum[1] / n / alpha);
                output[o + 2] = ToByte(sum[2] / n / alpha);
                output[o + 3] = ToByte(alpha);
            }
        }

        return (output, width, height);
    }

    private static void AddBilinear(float[] source, int width, int height, float u, float v, Span<float> sum)
    {
        u = Math.Clamp(u, 0f, width - 1);
        v = Math.Clamp(v, 0f, height - 1);
        var x0 = (int)u;
        var y0 = (int)v;
        var x1 = Math.Min(x0 + 1, width - 1);
        var y1 = Math.Min(y0 + 1, height - 1);
        var fx = u - x0;
        var fy = v - y0;
        for (var c = 0; c < 4; c++)
        {
            var top = Scalar.Lerp(source[(y0 * width + x0) * 4 + c], source[(y0 * width + x1) * 4 + c], fx);
            var bottom = Scalar.Lerp(source[(y1 * width + x0) * 4 + c], source[(y1 * width + x1) * 4 + c], fx);
            sum[c] += Scalar.Lerp(top, bottom, fy);
        }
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
