using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Data;

/// <summary>The background of one material type: its texture, fog colour and level-row tint.</summary>
public sealed class TextureInfo
{
    public MaterialType type;
    public Picture? texture;
    public ColorF colorForFog = ColorF.White;
    public ColorF colorForLevelImage = ColorF.White;

    /// <summary>Content name of the texture as the catalogue file gives it.</summary>
    public string textureName = "";
}
