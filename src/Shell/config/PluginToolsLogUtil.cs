using GameShell.Engine.Logging;
using GameShell.Engine.Objects;

namespace PluginTools;

/// <summary>How much the remote-config adapter logs; the same members and values as the shell's level.</summary>
public enum E_LogLevel : byte
{
    None = 0,
    Exception = 1,
    Error = 2,
    Warning = 3,
    Info = 4,
}

/// <summary>
/// The remote-config adapter's own level-filtered log. Same thresholds as the shell's, with a level of its own,
/// plus <see cref="SetLogLevel(string)"/> for levels that arrive as text.
/// </summary>
public static class LogUtil
{
    private static readonly Game.Hotfix.LogGate Gate = new();

    public static E_LogLevel LogLevel
    {
        get => (E_LogLevel)Gate.Level;
        private set => Gate.Level = (byte)value;
    }

    public static void Log(object? message, SceneObject? sender = null) => Gate.Info(message, sender);

    public static void LogWarning(object? message, SceneObject? sender = null) => Gate.Warning(message, sender);

    public static void LogError(object? message, SceneObject? sender = null) => Gate.Error(message, sender);

    public static void LogFormat(string format, SceneObject? sender, params object?[] message) => Gate.Format(format, sender, message);

    public static void LogFormat(string format, params object?[] message) => Gate.Format(format, null, message);

    public static void LogBreak(object? message, SceneObject? sender = null) => Gate.Break(message, sender);

    public static void LogException(Exception exption, SceneObject? sender = null)
    {
    }

    public static void LogException(object? message, SceneObject? sender = null)
    {
    }

    public static bool CanShowLog() => Gate.CanShowLog;

    public static void SetLogLevel(E_LogLevel logLevel)
    {
        EngineLog.Info("SetLogLevel,logLevel = " + logLevel);
        LogLevel = logLevel;
    }

    /// <summary>Maps the exact, case-sensitive level names; any other text (empty included) means <see cref="E_LogLevel.None"/>.</summary>
    public static void SetLogLevel(string level) => SetLogLevel(level switch
    {
        "Exception" => E_LogLevel.Exception,
        "Error" => E_LogLevel.Error,
        "Warning" => E_LogLevel.Warning,
        "Info" => E_LogLevel.Info,
        _ => E_LogLevel.None,
    });
}
