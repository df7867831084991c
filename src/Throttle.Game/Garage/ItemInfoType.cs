namespace Throttle.Game.Garage;

/// <summary>What a garage or wheel cell shows. The numbers are kept: screens store them.</summary>
public enum ItemInfoType
{
    Car = 0,
    Smoke = 1,
}
