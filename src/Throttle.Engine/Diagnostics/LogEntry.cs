namespace Throttle.Engine.Diagnostics;

/// <summary>One line handed to the logger. <see cref="Exception"/> is set by <c>Logger.Error(string, Exception)</c>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public Exception? Exception { get; init; }
}
