using Game.Hotfix;
using GameShell.Engine.Logging;

namespace GameShell.Launcher;

/// <summary>
/// A sink that passes on what <paramref name="level"/> lets through, with the thresholds of the log facades:
/// Error lets errors through, Warning warnings too, Info everything, None and Exception nothing. It also holds back
/// what reaches the engine log without a facade.
/// </summary>
internal sealed class LevelFilteredSink(ILogSink inner, E_LogLevel level) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (level >= Needed(entry.Severity))
            inner.Write(entry);
    }

    private static E_LogLevel Needed(LogSeverity severity) => severity switch
    {
        LogSeverity.Error => E_LogLevel.Error,
        LogSeverity.Warning => E_LogLevel.Warning,
        _ => E_LogLevel.Info,
    };
}
