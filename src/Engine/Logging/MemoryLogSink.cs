namespace GameShell.Engine.Logging;

/// <summary>Keeps entries in memory, for tests and for in-game consoles. Thread-safe.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _lock = new();
    private readonly List<LogEntry> _entries = [];

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>A copy of every entry so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>Messages of one severity, oldest first.</summary>
    public IReadOnlyList<string> Messages(LogSeverity severity) =>
        [.. Entries.Where(e => e.Severity == severity).Select(e => e.Message)];

    /// <summary>Every message regardless of severity, oldest first.</summary>
    public IReadOnlyList<string> AllMessages => [.. Entries.Select(e => e.Message)];

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }
}
