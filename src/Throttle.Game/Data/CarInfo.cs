using Throttle.Engine.Assets;
using Throttle.Engine.Core;

namespace Throttle.Game.Data;

/// <summary>One car of the catalogue.</summary>
public sealed class CarInfo
{
    public float speed;
    public float acceleration;
    public float deceleration;
    public Picture? carSprite;
    public CarType carType;
    public string carName = "";
    public string carNameEnglish = "";
    public Template? carTemplate;
    public string id = "";

    /// <summary>Draw weight on the car-container wheel.</summary>
    public float weight = 1f;

    /// <summary>Content names the catalogue file gives for the picture and the model, kept so they can be resolved later.</summary>
    public string carSpriteName = "";
    public string carTemplateName = "";

    public override string ToString() => id;
}
