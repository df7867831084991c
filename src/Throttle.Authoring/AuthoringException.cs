namespace Throttle.Authoring;

/// <summary>A job a verb cannot do on this level; the message names the file, object and field where it can.</summary>
public sealed class AuthoringException(string message) : Exception(message);
