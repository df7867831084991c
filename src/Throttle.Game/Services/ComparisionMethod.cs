namespace Throttle.Game.Services;

/// <summary>How an ad unit's impression count is compared with its milestone value. The misspelling is the configuration's own.</summary>
public enum ComparisionMethod
{
    LessThan = 0,
    LessOrEqual = 1,
    Equal = 2,
    GreaterOrEqual = 3,
    Greater = 4,
    None = 5,
}
