namespace GameShell.Engine.Logging;

/// <summary>
/// Receives every entry of the engine log. May be called from any thread. A sink may throw: the log catches
/// the failure, reports it on standard error and goes on with the other sinks.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
