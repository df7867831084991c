using Throttle.Engine.Assets;
using Throttle.Engine.Core;

namespace Throttle.Game.Data;

/// <summary>One exhaust smoke effect of the catalogue; <see cref="smokeName"/> is its identity.</summary>
public sealed class SmokeInfo
{
    public int price;
    public Template? smokeTemplate;
    public string smokeName = "";
    public string smokeNameEnglish = "";
    public Picture? SmokeSprite;

    /// <summary>Content names the catalogue file gives for the effect and the picture.</summary>
    public string smokeTemplateName = "";
    public string smokeSpriteName = "";

    public override string ToString() => smokeName;
}
