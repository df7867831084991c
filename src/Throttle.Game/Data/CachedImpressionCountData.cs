namespace Throttle.Game.Data;

/// <summary>Ad impressions counted today for one ad unit.</summary>
public sealed class CachedImpressionCountData
{
    public string adUnitName = "";
    public int count;
}
