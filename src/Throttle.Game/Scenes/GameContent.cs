using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Throttle.Engine.Assets;
using Throttle.Engine.Audio;
using Throttle.Engine.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Data;
using Throttle.Game.Level;

namespace Throttle.Game.Scenes;

/// <summary>
/// The game's content by name: vehicle models by catalogue id, smoke and upgrade effects, traffic and
/// train templates, car, smoke and background pictures, and the level files. Models and effects are
/// made by code the first time they are asked for and kept; level files are read with this lookup, so
/// a level can name traffic models and other templates by the same names.
/// </summary>
public sealed class GameContent
{
    private readonly Dictionary<string, Func<Template>> makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, Picture> replacementPictures = new Dictionary<string, Picture>();
    private readonly TemplateLoader levelLoader;

    public GameContent(string contentDirectory)
    {
        ContentDirectory = contentDirectory;
        Registry = new ComponentRegistry()
            .RegisterAssembly(typeof(Component).Assembly)
            .RegisterAssembly(typeof(GameContent).Assembly);
        levelLoader = new TemplateLoader(Registry) { FindAsset = FindAsset };
        AddTemplate(Actors.Traffic.TrafficTemplates.CarName, Actors.Traffic.TrafficTemplates.TrafficCar);
        AddTemplate(Actors.Traffic.TrafficTemplates.FreightTrainName, Actors.Traffic.TrafficTemplates.FreightTrain);
        AddTemplate(Actors.Traffic.TrafficTemplates.PassengerTrainName, Actors.Traffic.TrafficTemplates.PassengerTrain);
    }

    /// <summary>The folder with the catalogue, the level files and the localisation tables.</summary>
    public string ContentDirectory { get; }

    public ComponentRegistry Registry { get; }

    /// <summary>
    /// Why the game could not start on this content (the message names the file, the object and the field),
    /// or null; set by the first scene when the texts or the catalogue with its levels fail to load.
    /// </summary>
    public string? LoadError { get; internal set; }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>How the catalogue's names resolve through this content.</summary>
    public CatalogueContent ForCatalogue => new()
    {
        FindTemplate = FindTemplate,
        LoadLevel = LoadLevel,
        ReadLevelLook = ReadLevelLook,
        FindPicture = FindPicture,
    };

    /// <summary>Adds (or replaces) a template made on first use under a name.</summary>
    public void AddTemplate(string name, Func<Template> make)
    {
        makers[name] = make;
        templates.Remove(name);
    }

    /// <summary>
    /// A template by name, or null when nothing by that name exists. A vehicle model is known by its name and
    /// built the first time the template's tree is used; other templates are made when first asked for.
    /// </summary>
    public Template? FindTemplate(string name)
    {
        if (templates.TryGetValue(name, out var made))
        {
            return made;
        }

        Template? template = null;
        if (makers.TryGetValue(name, out var make))
        {
            template = make();
        }
        else if (name.StartsWith("Smokes/", StringComparison.Ordinal))
        {
            template = GameEffects.Smoke(name["Smokes/".Length..]);
        }
        else if (name.StartsWith("Effects/", StringComparison.Ordinal))
        {
            template = GameEffects.UpgradeAura(name["Effects/".Length..]);
        }
        else if (name.StartsWith(Actors.Traffic.TrafficTemplates.ModelPrefix, StringComparison.Ordinal)
            && VehicleLooks.TryGet(name[Actors.Traffic.TrafficTemplates.ModelPrefix.Length..], out var catalogueLook))
        {
            var traffic = Actors.Traffic.TrafficTemplates.TrafficLook(name[Actors.Traffic.TrafficTemplates.ModelPrefix.Length..], catalogueLook);
            template = new Template(name, () => Named(CarModels.Build(traffic.Kind, traffic.Body, traffic.Accent), name));
        }
        else if (VehicleLooks.TryGet(name, out var look))
        {
            // A catalogue id is the player's car: the model comes with its animation and exhaust.
            template = new Template(name, () => Named(PlayerCarModels.Build(look.Kind, look.Body, look.Accent), name));
        }

        if (template != null)
        {
            templates[name] = template;
        }

        return template;
    }

    /// <summary>
    /// Pictures handed out by name in place of the ones made by code (the window's captured car and smoke
    /// pictures); asked for by the catalogue as it loads, so set them before the first scene starts.
    /// </summary>
    public void UsePictures(IReadOnlyDictionary<string, Picture> replacements) => replacementPictures = replacements;

    /// <summary>A picture by name ("CarImages/id", "SmokeImages/name", "Backgrounds/type"), or null.</summary>
    public Picture? FindPicture(string name)
    {
        if (replacementPictures.TryGetValue(name, out var replacement))
        {
            return replacement;
        }

        if (pictures.TryGetValue(name, out var made))
        {
            return made;
        }

        Picture? picture = null;
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        var folder = slash < 0 ? "" : name[..slash];
        var item = slash < 0 ? name : name[(slash + 1)..];
        switch (folder)
        {
            case "CarImages" when VehicleLooks.TryGet(item, out var look):
                picture = GamePictures.Vehicle(name, look);
                break;
            case "SmokeImages" when GameEffects.TryGetSmokeColours(item, out var first, out var second):
                picture = GamePictures.Puff(name, first, second);
                break;
            case "Backgrounds" when Enum.TryParse<MaterialType>(item, out var type):
                picture = ProceduralPictures.Ground(GroundStyleOf(type));
                break;
        }

        if (picture != null)
        {
            pictures[name] = picture;
        }

        return picture;
    }

    /// <summary>
    /// Reads a level file named relative to the content folder ("Levels/Level01.json") and checks that it can
    /// be played (<see cref="LevelTemplateCheck"/>).
    /// </summary>
    public Template LoadLevel(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(ContentDirectory, relativePath));
        var root = Path.GetFullPath(ContentDirectory) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"The level file '{relativePath}' is outside the content folder.");
        }

        var level = levelLoader.Load(full);
        LevelTemplateCheck.Check(level, full);
        return level;
    }

    /// <summary>
    /// The ground and play mode a level file's root gives its <see cref="PathPointHolder"/>, read from the text
    /// without building the level; null when the file does not read plainly that way (it is then loaded in full).
    /// </summary>
    public LevelLook? ReadLevelLook(string relativePath)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ContentDirectory, relativePath)),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!document.RootElement.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            foreach (var component in components.EnumerateArray())
            {
                if (component.ValueKind != JsonValueKind.Object || !component.TryGetProperty("type", out var type)
                    || type.ValueKind != JsonValueKind.String || type.GetString() != nameof(PathPointHolder))
                {
                    continue;
                }

                var fields = component.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object ? f : default;
                // A field left out keeps the holder's default, as the template loader leaves it.
                return EnumField(fields, "materialType", MaterialType.Normal) is { } material
                    && EnumField(fields, "gamePlayMode", GamePlayMode.Normal) is { } mode
                    ? new LevelLook(material, mode)
                    : null;
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static T? EnumField<T>(JsonElement fields, string name, T fallback)
        where T : struct, Enum
    {
        if (fields.ValueKind != JsonValueKind.Object || !fields.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        return value.ValueKind == JsonValueKind.String && Enum.TryParse<T>(value.GetString(), ignoreCase: true, out var parsed)
            && Enum.IsDefined(parsed) ? parsed : null;
    }

    /// <summary>Reads a template text with this content's lookup (for tools and tests).</summary>
    public Template ParseTemplate(string json, string sourceName) => levelLoader.Parse(json, sourceName);

    private object? FindAsset(Type type, string name) =>
        type == typeof(Template) ? FindTemplate(name)
        : type == typeof(Picture) ? FindPicture(name)
        : type == typeof(AudioClip) ? null
        : null;

    private static GroundStyle GroundStyleOf(MaterialType type) => type switch
    {
        MaterialType.Normal => GroundStyle.Grass,
        MaterialType.Desert => GroundStyle.Sand,
        MaterialType.City => GroundStyle.Concrete,
        MaterialType.Ice => GroundStyle.Ice,
        _ => GroundStyle.Grass,
    };

    private static SceneObject Named(SceneObject model, string name)
    {
        model.Name = name;
        return model;
    }
}

/// <summary>The kind and paint of each vehicle id the catalogue and the levels use.</summary>
public readonly record struct VehicleLook(string Kind, ColorF Body, ColorF Accent)
{
}

/// <summary>Maps vehicle ids ("SportCar3_LOD_combined", "TrafficVan_LOD_combined", the two bikes) to looks.</summary>
public static class VehicleLooks
{
    private const string Suffix = "_LOD_combined";

    private static readonly (string Prefix, string Kind)[] Prefixes =
    [
        ("TrafficSedan", "sedan"), ("TrafficHatchback", "hatchback"), ("TrafficVan", "van"), ("TrafficTruck", "truck"),
        ("TrafficSuv", "suv"), ("TrafficBus", "bus"), ("SportCar", "sports"), ("Hatchback", "hatchback"), ("Pickup", "pickup"),
        ("Police", "police"), ("Truck", "truck"), ("Taxi", "taxi"), ("Van", "van"), ("Bus", "bus"), ("Suv", "suv"), ("Car", "sedan"),
    ];

    // Paint by model number, so that "Car1" and "Car2" differ and every run paints them alike.
    private static readonly ColorF[] Paints =
    [
        ColorF.FromHtml("#D93A32"), ColorF.FromHtml("#2F6FD6"), ColorF.FromHtml("#F2F2EE"), ColorF.FromHtml("#2E9E5B"),
        ColorF.FromHtml("#F2B632"), ColorF.FromHtml("#7A4BC9"), ColorF.FromHtml("#262A30"), ColorF.FromHtml("#E8702A"),
    ];

    public static bool TryGet(string id, out VehicleLook look)
    {
        look = default;
        switch (id)
        {
            case CarDrive.DirtBikeId:
                look = new VehicleLook("dirtbike", ColorF.FromHtml("#8BD430"), ColorF.FromHtml("#222222"));
                return true;
            case CarDrive.MotorBikeId:
                look = new VehicleLook("motorbike", ColorF.FromHtml("#2F6FD6"), ColorF.FromHtml("#DDDDDD"));
                return true;
        }

        if (!id.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return false;
        }

        var stem = id[..^Suffix.Length];
        foreach (var (prefix, kind) in Prefixes)
        {
            if (!stem.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var rest = stem[prefix.Length..];
            if (rest.Length > 0 && !int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                continue;
            }

            var number = rest.Length == 0 ? 0 : int.Parse(rest, CultureInfo.InvariantCulture);
            var body = kind switch
            {
                "taxi" => ColorF.FromHtml("#F5C518"),
                "police" => number % 2 == 1 ? ColorF.FromHtml("#F2F2EE") : ColorF.FromHtml("#1E2B4A"),
                _ => Paints[(number + prefix.Length) % Paints.Length],
            };
            var accent = kind == "police" ? ColorF.FromHtml("#1E2B4A") : ColorF.FromHtml("#2A2D33");
            look = new VehicleLook(kind, body, accent);
            return true;
        }

        return false;
    }
}

/// <summary>Small pictures made by code for the garage lists.</summary>
public static class GamePictures
{
    /// <summary>A side view of the vehicle in its paint on a clear background (96 x 48 pixels).</summary>
    public static Picture Vehicle(string name, VehicleLook look)
    {
        const int w = 96, h = 48;
        var rgba = new byte[w * h * 4];
        var bike = CarModels.IsBike(look.Kind);
        var tall = look.Kind is "van" or "bus" or "truck" or "suv" ? 6 : 0;
        var bodyTop = bike ? 20 : 22 - tall;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                ColorF? c = null;
                if (!bike && y >= bodyTop && y < 38 && x >= 6 && x < 90)
                {
                    c = look.Body;
                }
                else if (!bike && y >= bodyTop - 10 && y < bodyTop && x >= 28 - tall * 2 && x < 66)
                {
                    c = x < 30 - tall * 2 || x > 63 ? look.Body : new ColorF(0.18f, 0.24f, 0.3f);
                }
                else if (bike && y >= bodyTop && y < 32 && x >= 30 && x < 66)
                {
                    c = look.Body;
                }

                foreach (var wheelX in bike ? new[] { 22, 74 } : new[] { 24, 72 })
                {
                    var dx = x - wheelX;
                    var dy = y - 38;
                    var r2 = dx * dx + dy * dy;
                    if (r2 <= 81)
                    {
                        c = r2 <= 16 ? new ColorF(0.7f, 0.7f, 0.72f) : new ColorF(0.08f, 0.08f, 0.09f);
                    }
                }

                if (c is { } colour)
                {
                    Put(rgba, (y * w + x) * 4, colour, 1f);
                }
            }
        }

        return new Picture(name, w, h, rgba);
    }

    /// <summary>A soft round puff blending two colours, for smoke icons (48 x 48 pixels).</summary>
    public static Picture Puff(string name, ColorF first, ColorF second)
    {
        const int size = 48;
        var rgba = new byte[size * size * 4];
        var centre = new Vector2(size * 0.5f - 0.5f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), centre) / (size * 0.5f);
                if (d < 1f)
                {
                    var c = ColorF.Lerp(first, second, x / (float)(size - 1));
                    Put(rgba, (y * size + x) * 4, c, MathF.Min(1f, (1f - d) * 2.5f));
                }
            }
        }

        return new Picture(name, size, size, rgba);
    }

    private static void Put(byte[] rgba, int at, ColorF c, float alpha)
    {
        rgba[at] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        rgba[at + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        rgba[at + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        rgba[at + 3] = (byte)(Math.Clamp(alpha * c.A, 0f, 1f) * 255f);
    }
}
