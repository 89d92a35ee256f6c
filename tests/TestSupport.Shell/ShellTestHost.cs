using GameShell.Engine;
using GameShell.Engine.Platform;

namespace GameShell.Tests.Support;

/// <summary>An engine test host as the shell's tests start it: a platform to report and a network that is up.</summary>
public sealed class ShellTestHost(PlatformKind? platform = null, NetworkAccess? network = NetworkAccess.LocalNetwork)
    : EngineTestHost(new EngineOptions { Platform = platform, Network = network })
{
    /// <summary>Writes a built-in resource file (for example "gameconfig.json").</summary>
    public void WriteResource(string fileName, string text) =>
        File.WriteAllText(Path.Combine(InstallFolder, "Resources", fileName), text);
}
