using System.Reflection;
using Game.Hotfix;

namespace GameCodeFixture;

/// <summary>What game code sees of the shell's process-wide state.</summary>
public static class ShellView
{
    public static Assembly ShellAssembly => typeof(GameConfig).Assembly;

    public static GameConfig? Config => GameConfig.Current;

    public static E_LogLevel LogLevel => LogUtil.LogLevel;
}
