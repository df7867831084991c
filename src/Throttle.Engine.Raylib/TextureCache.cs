/*
 * Get is the way from a picture to a texture: it reuses the handle stored on the picture while
 * owner and pixel version match, and otherwise uploads again through Upload and stores a new
 * handle. The handle list holds each current upload, failed ones included, so that Dispose can
 * release the textures. A texture id of 0 stands for "no texture" throughout, and callers are
 * given the shared white texture in its place. The calls go straight to raylib, so they need its
 * window and graphics context to be open.
 */
using Raylib_cs;
using Throttle.Engine.Assets;
using Throttle.Engine.Diagnostics;
using RlImage = Raylib_cs.Image;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Uploads pictures to GPU textures: once, and again when code changed the pixels
/// (<see cref="Picture.PixelsVersion"/>). A picture whose pixels cannot be had is drawn with a
/// white texture after one warning, so a missing file never stops the frame.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Logger log;
    private readonly List<UploadedTexture> uploaded = new();
    private Texture2D white;

    public TextureCache(Logger log)
    {
        this.log = log;
    }

    public int Count => uploaded.Count;

    /// <summary>A 1 x 1 white texture: what untextured materials sample.</summary>
    public Texture2D White
    {
        get
        {
            // Made on first use, because a texture can only be created once the graphics context
            // exists.
            if (white.Id == 0)
            {
                white = FromPixels([255, 255, 255, 255], 1, 1, mipmaps: false);
            }

            return white;
        }
    }

    public Texture2D Get(Picture? picture)
    {
        if (picture == null)
        {
            return White;
        }

        // A handle left by another cache does not count: the picture is uploaded again here and
        // the handle replaced, while the other cache still lists its own texture and releases it.
        if (picture.BackendHandle is UploadedTexture handle && handle.Owner == this)
        {
            if (handle.Version == picture.PixelsVersion)
            {
                // A failed upload is remembered too, with id 0, so the file is not retried and the
                // warning not repeated on each call until PixelsVersion changes.
                return handle.Texture.Id != 0 ? handle.Texture : White;
            }

            Unload(handle);
            uploaded.Remove(handle);
        }

        var fresh = new UploadedTexture(this, Upload(picture), picture.PixelsVersion);
        uploaded.Add(fresh);
        picture.BackendHandle = fresh;
        return fresh.Texture.Id != 0 ? fresh.Texture : White;
    }

    /// <summary>A texture made from RGBA bytes (rows from the top), with mipmaps for surfaces seen at a slant.</summary>
    public static Texture2D FromPixels(byte[] rgba, int width, int height, bool mipmaps = true)
    {
        // UnloadImage frees the pixel buffer with raylib's allocator, so the bytes are copied into
        // memory from MemAlloc; a pointer to the managed array must not be handed over.
        var data = Raylib_cs.Raylib.MemAlloc((uint)rgba.Length);
        new ReadOnlySpan<byte>(rgba).CopyTo(new Span<byte>(data, rgba.Length));
        var image = new RlImage
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        // A side of one pixel turns mipmaps off, whatever the caller asked for.
        Prepare(ref texture, mipmaps && width > 1 && height > 1);
        return texture;
    }

    public void Dispose()
    {
        foreach (var handle in uploaded)
        {
            Unload(handle);
        }

        // With the list emptied and white reset, a second Dispose releases nothing twice.
        uploaded.Clear();
        if (white.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(white);
            white = default;
        }
    }

    private static void Prepare(ref Texture2D texture, bool mipmaps)
    {
        if (texture.Id == 0)
        {
            return;
        }

        // Trilinear filtering blends between mipmap levels, so it is set only after they have been
        // generated.
        if (mipmaps)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
    }

    private static void Unload(UploadedTexture handle)
    {
        if (handle.Texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(handle.Texture);
        }
    }

    private Texture2D Upload(Picture picture)
    {
        // Pixels made by code win over SourceFile when a picture has both.
        if (picture.Rgba != null)
        {
            return FromPixels(picture.Rgba, picture.Width, picture.Height);
        }

        if (picture.SourceFile != null && File.Exists(picture.SourceFile))
        {
            var texture = Raylib_cs.Raylib.LoadTexture(picture.SourceFile);
            // A file that exists but cannot be decoded gives id 0 and falls through to the same
            // warning as a missing one.
            if (texture.Id != 0)
            {
                Prepare(ref texture, mipmaps: true);
                return texture;
            }
        }

        log.Warning($"Picture '{picture.Name}' has no pixels to draw (file '{picture.SourceFile ?? "none"}'); drawing it white.");
        return default;
    }

    private sealed record UploadedTexture(TextureCache Owner, Texture2D Texture, int Version);
}
