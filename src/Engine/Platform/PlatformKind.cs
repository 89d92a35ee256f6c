namespace GameShell.Engine.Platform;

/// <summary>What the process runs as: a player build on some operating system, or an editor session.</summary>
public enum PlatformKind
{
    LinuxPlayer,
    WindowsPlayer,
    MacPlayer,
    AndroidPlayer,
    IosPlayer,
    WebPlayer,
    LinuxEditor,
    WindowsEditor,
    MacEditor,
}
