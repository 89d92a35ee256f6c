namespace GameShell.Engine.Logging;

/// <summary>How serious a log entry is.</summary>
public enum LogSeverity
{
    Info,
    Warning,
    Error,
}
