namespace GameShell.Engine.Logging;

/// <summary>Writes information to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();

    public void Write(in LogEntry entry)
    {
        var line = LogLineFormat.Format(entry);
        lock (_lock)
        {
            if (entry.Severity == LogSeverity.Info)
                Console.Out.WriteLine(line);
            else
                Console.Error.WriteLine(line);
        }
    }
}
