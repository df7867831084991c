using Throttle.Engine.Core;

namespace Throttle.Game.Data;

/// <summary>The level effects of one rarity, indexed by the car's upgrade level.</summary>
public sealed class CarEffectsForType
{
    public CarType type;
    public List<Template?> effectsForLevels = new();

    /// <summary>Content names of the effects as the catalogue file gives them, same order.</summary>
    public List<string> effectNames = new();
}
