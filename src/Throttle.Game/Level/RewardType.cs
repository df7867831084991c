namespace Throttle.Game.Level;

/// <summary>What a reward place pays.</summary>
public enum RewardType
{
    Money = 0,
    Key = 1,
    ShieldPart = 2,
}
