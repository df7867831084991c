namespace Throttle.Game.Services;

/// <summary>One call the desktop product-analytics stand-in received: real seconds, call name and its arguments in order.</summary>
public sealed record ProductAnalyticsCall(double RealTime, string Call, IReadOnlyList<KeyValuePair<string, object?>> Arguments)
{
    public object? this[string argument]
    {
        get
        {
            foreach (var (key, value) in Arguments)
            {
                if (key == argument)
                {
                    return value;
                }
            }

            throw new KeyNotFoundException($"{Call} has no argument '{argument}'.");
        }
    }
}
