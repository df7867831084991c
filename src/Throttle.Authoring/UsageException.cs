namespace Throttle.Authoring;

/// <summary>A command line the verb cannot run: the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);
