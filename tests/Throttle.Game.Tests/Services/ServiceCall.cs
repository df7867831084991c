namespace Throttle.Game.Tests.Services;

/// <summary>One call a service stand-in received: where to, its name and parameters, the game time and the thread it came on.</summary>
internal sealed record ServiceCall(string To, string Name, List<KeyValuePair<string, object?>>? Parameters, double GameTime, int Thread)
{
    public object? this[string key] => Parameters!.Single(p => p.Key == key).Value;
}
