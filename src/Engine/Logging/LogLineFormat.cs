using System.Globalization;

namespace GameShell.Engine.Logging;

/// <summary>The one text layout of a log line shared by the console and file sinks.</summary>
internal static class LogLineFormat
{
    public static string Format(in LogEntry entry)
    {
        var level = entry.Severity switch
        {
            LogSeverity.Info => "INFO",
            LogSeverity.Warning => "WARN",
            _ => "ERROR",
        };
        var time = entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        return $"{time} [{level}] {entry.Message}";
    }
}
