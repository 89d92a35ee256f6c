using Game.Hotfix;

namespace GameShell.Launcher;

/// <summary>
/// The level the launcher runs at: the --log-level option, else the build configuration's "LogLevel", else
/// <see cref="E_LogLevel.Info"/>. It goes to both log facades and to the launcher's own sinks.
/// </summary>
internal static class LaunchLogLevel
{
    public const string Names = "None, Exception, Error, Warning, Info";

    /// <summary>The level of this name in any letter case, or null; numbers are no names.</summary>
    public static E_LogLevel? FromName(string name) => name.ToUpperInvariant() switch
    {
        "NONE" => E_LogLevel.None,
        "EXCEPTION" => E_LogLevel.Exception,
        "ERROR" => E_LogLevel.Error,
        "WARNING" => E_LogLevel.Warning,
        "INFO" => E_LogLevel.Info,
        _ => null,
    };

    /// <summary>The level in force, and a warning when the configuration names no level.</summary>
    public static (E_LogLevel Level, string? Problem) Choose(E_LogLevel? option, string? configured)
    {
        if (option is { } chosen)
            return (chosen, null);
        if (string.IsNullOrWhiteSpace(configured))
            return (E_LogLevel.Info, null);
        return FromName(configured.Trim()) is { } level
            ? (level, null)
            : (E_LogLevel.Info, $"Launcher: the build configuration's LogLevel \"{System.Text.Json.JsonEncodedText.Encode(configured)}\" is none of {Names}; the launcher logs at Info");
    }

    /// <summary>Sets the level of the shell's log and of the remote-config adapter's.</summary>
    public static void Apply(E_LogLevel level)
    {
        LogUtil.SetLogLevel(level);
        PluginTools.LogUtil.SetLogLevel((PluginTools.E_LogLevel)(byte)level);
    }
}
