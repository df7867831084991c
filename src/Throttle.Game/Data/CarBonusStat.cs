namespace Throttle.Game.Data;

/// <summary>The saved record of one owned car: its bonus stat points, upgrade level and cards.</summary>
public sealed class CarBonusStat
{
    public int speed;
    public int acceleration;
    public int deceleration;
    public int level;
    public int cardCount;
    public string id = "";

    public CarBonusStat()
    {
    }

    public CarBonusStat(string id)
    {
        this.id = id;
    }
}
