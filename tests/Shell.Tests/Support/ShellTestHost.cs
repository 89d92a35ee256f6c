using Game.Hotfix;
using GameShell.Engine;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;

namespace Shell.Tests.Support;

/// <summary>An engine test host with the shell's caches, keys and flags put back to a fresh state before and after.</summary>
public sealed class ShellTestHost(PlatformKind? platform = null, NetworkAccess? network = NetworkAccess.LocalNetwork)
    : EngineTestHost(new EngineOptions { Platform = platform, Network = network })
{
    /// <summary>Writes a built-in resource file (for example "gameconfig.json").</summary>
    public void WriteResource(string fileName, string text) =>
        File.WriteAllText(Path.Combine(InstallFolder, "Resources", fileName), text);

    protected override void ResetState()
    {
        GameConfig.ResetCache();
        PathTool.ResetCache();
        CommonHelper.ResetCache();
        ShellSettings.ResetCache();
        FileDecoder.ResetKeys();
        FileEncoder.ResetKey();
        StopwatchHelper.Clear();
        BuildFlags.Current = BuildFlags.Desktop;
        TencentMMKV.MMKV.ResetState();
        RemoteConfig.Hosted.HostedConfigClient.ResetDefaultInstance();
        LogUtil.SetLogLevel(E_LogLevel.Info);
        PluginTools.LogUtil.SetLogLevel(PluginTools.E_LogLevel.Info);
    }
}
