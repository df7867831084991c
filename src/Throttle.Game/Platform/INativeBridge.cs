namespace Throttle.Game.Platform;

/// <summary>The engine's Java-call bridge to the Android side: static methods of a Java class, called by name.</summary>
public interface INativeBridge
{
    /// <summary>The app's current Android activity, read from the engine's player class.</summary>
    object CurrentActivity { get; }

    /// <summary>Calls a static Java method and returns its result; a Java exception comes out as an exception.</summary>
    object? CallStatic(string className, string method, params object?[] arguments);
}
