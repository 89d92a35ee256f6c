using GameShell.Engine.Logging;
using GameShell.Engine.Objects;

namespace Game.Hotfix;

/// <summary>The shell's level-filtered log in front of the engine log. The level starts at <see cref="E_LogLevel.Info"/>.</summary>
public static class LogUtil
{
    private static readonly LogGate Gate = new();

    // Kept for the game's own log views; messages reach the engine log without colour markup.
    private const string _infoColor = "#909090";
    private const string _warningColor = "orange";
    private const string _errorColor = "red";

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

    /// <summary>Logs like <see cref="Log"/>, then always requests a debug break.</summary>
    public static void LogBreak(object? message, SceneObject? sender = null) => Gate.Break(message, sender);

    /// <summary>Has no effect: exception logging is inert at every level.</summary>
    public static void LogException(Exception exption, SceneObject? sender = null)
    {
    }

    /// <summary>Has no effect: exception logging is inert at every level.</summary>
    public static void LogException(object? message, SceneObject? sender = null)
    {
    }

    /// <summary>True unless the level is <see cref="E_LogLevel.None"/>; guard costly messages with it.</summary>
    public static bool CanShowLog() => Gate.CanShowLog;

    /// <summary>Announces the new level on the engine log (unfiltered), then sets it.</summary>
    public static void SetLogLevel(E_LogLevel logLevel)
    {
        EngineLog.Info("SetLogLevel,logLevel = " + logLevel);
        LogLevel = logLevel;
    }
}
