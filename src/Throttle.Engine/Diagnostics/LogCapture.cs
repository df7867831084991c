namespace Throttle.Engine.Diagnostics;

/// <summary>Ends a <see cref="Logger.Capture"/> when disposed; the captured list keeps what it holds.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Logger logger;
    private readonly List<LogEntry> entries;
    private bool disposed;

    public LogCapture(Logger logger, List<LogEntry> entries)
    {
        this.logger = logger;
        this.entries = entries;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        logger.StopCapture(entries);
    }
}
