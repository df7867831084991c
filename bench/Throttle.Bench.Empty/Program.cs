namespace Throttle.Bench.Empty;

/// <summary>Starts and ends: the runtime's own start-up and shut-down, nothing else.</summary>
public static class Program
{
    public static int Main() => 0;
}
