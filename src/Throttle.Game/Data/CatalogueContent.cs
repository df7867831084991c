using Throttle.Engine.Assets;
using Throttle.Engine.Core;

namespace Throttle.Game.Data;

/// <summary>
/// How the catalogue's content names become objects. Each lookup is optional: without one, the names stay
/// in the records (<c>carTemplateName</c>, <c>levelTemplateFiles</c>, ...) and the objects stay unset, so
/// the catalogue's values can be read before the models and levels exist. With one, every name must resolve.
/// </summary>
public sealed class CatalogueContent
{
    /// <summary>Car models, smoke effects and level effects by name; null when there is none by that name.</summary>
    public Func<string, Template?>? FindTemplate { get; init; }

    /// <summary>Loads one level file as the catalogue names it; throws when the file is missing or bad.</summary>
    public Func<string, Template>? LoadLevel { get; init; }

    /// <summary>
    /// Reads the look of a level file without building it, or null when the file cannot be read that way
    /// (then the level is loaded in full with <see cref="LoadLevel"/>).
    /// </summary>
    public Func<string, LevelLook?>? ReadLevelLook { get; init; }

    /// <summary>Car and smoke pictures and background textures by name; null when there is none by that name.</summary>
    public Func<string, Picture?>? FindPicture { get; init; }
}
