namespace Throttle.Game.Data;

/// <summary>The gold reward of one level (level numbers start at 1).</summary>
public sealed class LevelInfo
{
    public int level;
    public int reward;
}
