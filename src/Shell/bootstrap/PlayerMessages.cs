namespace Game.Hotfix;

/// <summary>
/// The sentences the loading screen shows the player, in the language of its look: the China look's Chinese, English
/// otherwise. They say what the player can do; what went wrong in detail is in the log.
/// </summary>
public static class PlayerMessages
{
    /// <summary>Why the start cannot go on.</summary>
    public static string For(EStartFailureKind kind) => kind switch
    {
        EStartFailureKind.NotInstalled => Pick("游戏没有完整安装，请重新安装。", "The game is not installed completely. Please install it again."),
        EStartFailureKind.Damaged => Pick("部分游戏文件已损坏，请点击“修复”。", "Some game files are damaged. Tap Repair to fix them."),
        EStartFailureKind.RestartNeeded => Pick("游戏文件已修复，请关闭游戏后重新启动。", "The game's files were repaired. Please close the game and start it again."),
        _ => Pick("游戏无法启动，请更新或重新安装。", "The game could not start. Please update it or install it again."),
    };

    /// <summary>
    /// That the server asks for a newer version of the game: the build configuration's <see cref="GameConfig.ForceUpdateText"/>
    /// when it has one.
    /// </summary>
    public static string ForceUpdate =>
        GameConfig.Current?.ForceUpdateText is { Length: > 0 } text ? text : Pick("需要新版本的游戏，请更新。", "A newer version of the game is required. Please update it.");

    /// <summary>While the repair checks the installed files.</summary>
    public static string Repairing => Pick("正在检查游戏文件...", "Checking the game's files...");

    /// <summary>When the repair could not remove what it found damaged.</summary>
    public static string RepairFailed => Pick("游戏文件无法修复，请重新安装。", "The game files could not be repaired. Please install the game again.");

    private static string Pick(string chinese, string english) =>
        HotfixStaterUI.IsChinaLook(GameConfig.Current?.ChannelType ?? EChannelType.AllSDK) ? chinese : english;
}
