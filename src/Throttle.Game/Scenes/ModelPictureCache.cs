using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Data;

namespace Throttle.Game.Scenes;

/// <summary>
/// Captured pictures of the car models and smokes, one "&lt;template&gt;.png" per template with a
/// "&lt;template&gt;.hash" beside it. The models are built by code, so a file's date says nothing about them:
/// a picture is fresh when its stamp holds the fingerprint of the template as it is built now (its meshes,
/// materials, effect settings and the capture's own look), and stale or missing pictures are captured again.
/// </summary>
public static class ModelPictureCache
{
    public const int PictureWidth = 256;
    public const int PictureHeight = 160;

    /// <summary>The folder of the data directory the window keeps the garage's pictures in.</summary>
    public const string CacheFolder = "CarPictures";

    public const string StampExtension = ".hash";

    // Part of every fingerprint: changing the capture's camera, light, pose or size makes every picture stale.
    private static readonly string CaptureLook = string.Create(CultureInfo.InvariantCulture,
        $"capture 2: yaw {CaptureCar.PoseEuler.Y}, pitch {ModelCaptureScene.CameraPitch}, fov {ModelCaptureScene.CameraFieldOfView}, {PictureWidth}x{PictureHeight}, game light");

    private const int LongestFileStem = 100;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly string[] DeviceNames =
        ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
         "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>
    /// The picture's file name for a template name: letters, digits, '-', '_' and single dots inside the name
    /// stay, anything else (separators, control characters, spaces) becomes '_'; no leading or trailing dot, no
    /// "..", no device name, at most 100 characters before ".png"; an empty result becomes "model".
    /// </summary>
    public static string FileNameFor(string templateName) => FileStemFor(templateName) + ".png";

    /// <summary>The stamp file kept beside the picture of that template.</summary>
    public static string StampNameFor(string templateName) => FileStemFor(templateName) + StampExtension;

    private static string FileStemFor(string templateName)
    {
        var stem = new StringBuilder(Math.Min(templateName.Length, LongestFileStem));
        foreach (var c in templateName)
        {
            if (stem.Length == LongestFileStem)
            {
                break;
            }

            var safe = char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : c == '.' ? '.' : '_';
            // A dot never follows a dot, so no ".." can form.
            if (safe == '.' && (stem.Length == 0 || stem[^1] == '.'))
            {
                safe = '_';
            }

            stem.Append(safe);
        }

        while (stem.Length > 0 && stem[^1] == '.')
        {
            stem.Length--;
        }

        if (stem.Length == 0)
        {
            return "model";
        }

        var text = stem.ToString();
        var device = text.Split('.')[0];
        return Array.Exists(DeviceNames, d => string.Equals(d, device, StringComparison.OrdinalIgnoreCase)) ? "_" + text : text;
    }

    /// <summary>A fingerprint of what a capture of the template would show: every object, its place and its components' settings.</summary>
    public static string Fingerprint(Template template)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var writer = new FingerprintWriter(hash);
        writer.Add(CaptureLook);
        writer.AddObject(template.Root);
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 16);
    }

    /// <summary>The state of a template's picture in <paramref name="directory"/>.</summary>
    public static PictureState StateOf(string directory, string templateName, string fingerprint)
    {
        var picture = Path.Combine(directory, FileNameFor(templateName));
        if (!File.Exists(picture))
        {
            return PictureState.Missing;
        }

        string stamp;
        try
        {
            stamp = File.ReadAllText(Path.Combine(directory, StampNameFor(templateName))).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PictureState.Stale;
        }

        return stamp == fingerprint && TryReadPngSize(picture, out _, out _) ? PictureState.Fresh : PictureState.Stale;
    }

    /// <summary>Writes the stamp that marks the template's picture as made from this fingerprint; false (logged) when it cannot.</summary>
    public static bool WriteStamp(string directory, string templateName, string fingerprint, Logger log)
    {
        var path = Path.Combine(directory, StampNameFor(templateName));
        try
        {
            File.WriteAllText(path, fingerprint + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write the picture stamp '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>The captured picture of a template as a picture called <paramref name="pictureName"/>, or null when its file is not a PNG.</summary>
    public static Picture? Load(string directory, string templateName, string pictureName)
    {
        var path = Path.GetFullPath(Path.Combine(directory, FileNameFor(templateName)));
        return TryReadPngSize(path, out var width, out var height) ? new Picture(pictureName, width, height) { SourceFile = path } : null;
    }

    /// <summary>The size a PNG's header gives; false when the file is missing, short or not a PNG.</summary>
    public static bool TryReadPngSize(string path, out int width, out int height)
    {
        width = height = 0;
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var file = File.OpenRead(path);
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (!header[..8].SequenceEqual(PngSignature) || !header[12..16].SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        height = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        return width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }

    /// <summary>
    /// Window start-up: makes sure the cache holds a fresh picture of every car and smoke of the catalogue,
    /// capturing only those missing or stale, and has <paramref name="content"/> hand them out in place of the
    /// pictures made by code. A warm cache reads stamps and PNG headers and draws nothing. Returns how many
    /// pictures were captured; a broken catalogue or a failed capture leaves the code-made pictures in use.
    /// </summary>
    public static int PrepareGarage(GameContent content, string directory, ITransparentCapture backend, Logger log)
    {
        using var run = TryOpen(content, backend, log);
        if (run == null)
        {
            return 0;
        }

        var models = run.GarageModels();
        var stale = new List<Template>();
        var fresh = new HashSet<Template>();
        foreach (var (template, _) in models)
        {
            if (StateOf(directory, template.Name, run.FingerprintOf(template)) == PictureState.Fresh)
            {
                fresh.Add(template);
            }
            else
            {
                stale.Add(template);
            }
        }

        // Only the pictures just drawn need their stamps read again: a capture touches nothing else.
        var captured = stale.Count > 0 ? run.Capture(directory, stale) : 0;
        var replacements = new Dictionary<string, Picture>(StringComparer.Ordinal);
        foreach (var (template, pictureName) in models)
        {
            if ((fresh.Contains(template) || StateOf(directory, template.Name, run.FingerprintOf(template)) == PictureState.Fresh) &&
                Load(directory, template.Name, pictureName) is { } picture)
            {
                replacements[pictureName] = picture;
            }
        }

        content.UsePictures(replacements);
        return captured;
    }

    /// <summary>
    /// The capture switch: captures every traffic model, player car and smoke of the catalogue into
    /// <paramref name="directory"/>, whatever is there already. Returns how many could not be written (a
    /// catalogue that does not load counts as one).
    /// </summary>
    public static int CaptureAll(GameContent content, string directory, ITransparentCapture backend, Logger log, out int written)
    {
        written = 0;
        using var run = TryOpen(content, backend, log);
        if (run == null)
        {
            return 1;
        }

        var wanted = run.Catalogue.otherCarTemplates.Count;
        written += run.CaptureTraffic(directory);
        var garage = run.GarageModels().ConvertAll(m => m.Template);
        wanted += garage.Count;
        written += run.Capture(directory, garage);
        return wanted - written;
    }

    private static ModelCaptureScene? TryOpen(GameContent content, ITransparentCapture backend, Logger log)
    {
        try
        {
            return new ModelCaptureScene(content, backend, log);
        }
        catch (CatalogueException e)
        {
            log.Error("The car pictures cannot be captured: " + e.Message);
            return null;
        }
    }

    /// <summary>Feeds a template's objects and component settings to a hash, in a fixed order and culture.</summary>
    private sealed class FingerprintWriter(IncrementalHash hash)
    {
        private const int DeepestValue = 4;

        public void Add(string text)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(text));
            hash.AppendData("\u001f"u8);
        }

        public void AddObject(SceneObject obj)
        {
            Add("object");
            Add(obj.Name);
            Add(obj.ActiveSelf ? "on" : "off");
            Add(Text(obj.Transform.LocalPosition));
            var rotation = obj.Transform.LocalRotation;
            Add(Text(new System.Numerics.Vector4(rotation.X, rotation.Y, rotation.Z, rotation.W)));
            Add(Text(obj.Transform.LocalScale));
            foreach (var component in obj.GetComponents<Component>())
            {
                AddComponent(component);
            }

            for (var i = 0; i < obj.Transform.ChildCount; i++)
            {
                AddObject(obj.Transform.GetChild(i).Owner);
            }

            Add("end");
        }

        private void AddComponent(Component component)
        {
            Add(component.GetType().FullName ?? component.GetType().Name);
            for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            {
                AddMembers(type, component, 0);
            }
        }

        private void AddMembers(Type type, object owner, int depth)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var field in type.GetFields(flags).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                if (field.FieldType.IsByRefLike)
                {
                    continue;
                }

                Add(field.Name);
                AddValue(field.GetValue(owner), depth + 1);
            }

            foreach (var property in type.GetProperties(flags).OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                // Spans cannot be read by reflection; what they show is read through other members.
                if (property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true } || property.PropertyType.IsByRefLike ||
                    property.Name is "BackendHandle" or "Version" or "PixelsVersion")
                {
                    continue;
                }

                object? value;
                try
                {
                    value = property.GetValue(owner);
                }
                catch (TargetInvocationException)
                {
                    continue;
                }

                Add(property.Name);
                AddValue(value, depth + 1);
            }
        }

        private void AddValue(object? value, int depth)
        {
            switch (value)
            {
                case null:
                    Add("null");
                    return;
                case string text:
                    Add(text);
                    return;
                case Delegate or SceneObject or Component or Engine.Core.Transform or Runtime:
                    // References to live objects and callbacks say nothing about the look.
                    Add(value.GetType().Name);
                    return;
                case Template template:
                    Add("template " + template.Name);
                    return;
                case Picture picture:
                    Add($"picture {picture.Name} {picture.Width}x{picture.Height} {picture.SourceFile}");
                    if (picture.Rgba != null)
                    {
                        hash.AppendData(picture.Rgba);
                    }

                    return;
                case Vector3[] points:
                    AddRaw<Vector3>(points);
                    return;
                case Vector2[] points:
                    AddRaw<Vector2>(points);
                    return;
                case ColorF[] colors:
                    AddRaw<ColorF>(colors);
                    return;
                case int[] numbers:
                    AddRaw<int>(numbers);
                    return;
                case float[] numbers:
                    AddRaw<float>(numbers);
                    return;
                case Enum or IFormattable:
                    Add(Text(value));
                    return;
                case IEnumerable items when depth <= DeepestValue:
                    foreach (var item in items)
                    {
                        AddValue(item, depth + 1);
                    }

                    Add("]");
                    return;
            }

            var type = value.GetType();
            if (depth > DeepestValue || type.IsPrimitive)
            {
                Add(Text(value));
                return;
            }

            Add(type.Name);
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                AddMembers(t, value, depth);
            }
        }

        // Mesh data goes in as its bytes: a model's vertices are far too many to write out one by one.
        private void AddRaw<T>(T[] items)
            where T : unmanaged
        {
            Add(typeof(T).Name + "[" + items.Length.ToString(CultureInfo.InvariantCulture) + "]");
            hash.AppendData(MemoryMarshal.AsBytes(items.AsSpan()));
        }

        private static string Text(object value) =>
            value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString() ?? "";
    }
}
