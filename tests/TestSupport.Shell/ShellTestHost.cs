using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Platform;

namespace GameShell.Tests.Support;

/// <summary>
/// An engine test host as the shell's tests start it: a platform to report, a network that is up, and the shell's
/// context installed on each start, with the default parts unless <paramref name="context"/> builds another.
/// </summary>
public sealed class ShellTestHost(PlatformKind? platform = null, NetworkAccess? network = NetworkAccess.LocalNetwork,
    Func<EngineHost, ShellContext>? context = null)
    : EngineTestHost(new EngineOptions { Platform = platform, Network = network })
{
    /// <summary>The running host's shell context.</summary>
    public ShellContext Context => ShellContext.Current;

    /// <summary>Writes a built-in resource file (for example "gameconfig.json").</summary>
    public void WriteResource(string fileName, string text) =>
        File.WriteAllText(Path.Combine(InstallFolder, "Resources", fileName), text);

    protected override void Started(EngineHost host) => ShellContext.Install(context?.Invoke(host) ?? new ShellContext(host));
}
