/*
 * Runs two differently configured hosts one after the other in one process and checks that nothing
 * set under the first is visible under the second. The first host's block changes as much shell
 * state as it can reach: cached configuration, log levels, stored values, singletons, stopwatches
 * and counters. After its disposal the second host is started, and the same members must show its
 * own configuration or their starting values. Configured builds both hosts.
 */
using Game.Hotfix;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;
using MiniGameSupport;
using Shell.Tests.io;
using TencentMMKV;
using HttpClient = Game.Hotfix.HttpClient;

namespace Shell.Tests.state;

/// <summary>A second host in the same process starts with the shell's state as a new process would.</summary>
[Collection(ProcessWide.Name)]
public sealed class FreshStateTests
{
    [Fact]
    public void A_host_started_after_another_was_disposed_sees_none_of_its_state()
    {
        // Declared outside the using block so that these objects outlive the first host and can be
        // compared with what the second one hands out.
        GameConfig firstConfig;
        ResourceUpdateManager firstManager;
        IFileSystem firstFileSystem;
        byte[] firstDataFile;
        using (var first = Configured(PlatformKind.LinuxPlayer, "1.0.0", "google"))
        {
            firstConfig = GameConfig.Current!;
            Assert.Equal("1.0.0", CommonHelper.GetAppVersion());
            Assert.Equal("google", CommonHelper.GetChannel());
            Assert.Equal("linux", CommonHelper.GetProtoPlatform());
            Assert.Equal(first.DataFolder, PathTool.GamePersistentDataPath);
            Assert.NotNull(HttpClient.GZipCompressString("{}"));
            // Encoding works here because this host is set up with editor true; the encoded bytes
            // are kept to be tried against the second host's keys.
            firstDataFile = FileEncoder.Encode([1, 2]);
            Assert.NotNull(FileDecoder.Decode(firstDataFile));
            LogUtil.SetLogLevel(E_LogLevel.Warning);
            PluginTools.LogUtil.SetLogLevel(PluginTools.E_LogLevel.Error);
            MMKV.Init();
            Assert.True(MMKV.SetInt("launches", 1));
            firstManager = ResourceUpdateManager.instance;
            firstFileSystem = MiniGamePlatform.FS;
            StopwatchHelper.StartStopwatch("start-up");
            _ = new HttpRequestMsg();
        }

        // Platform, version and channel all differ from the first host's, so a value left over
        // from it cannot pass for a fresh one.
        using var second = Configured(PlatformKind.WindowsPlayer, "2.0.0", "apple", editor: false);

        Assert.NotSame(firstConfig, GameConfig.Current);
        Assert.Equal("2.0.0", CommonHelper.GetAppVersion());
        Assert.Equal("apple", CommonHelper.GetChannel());
        Assert.Equal("windows", CommonHelper.GetProtoPlatform());
        Assert.Equal(second.DataFolder, PathTool.GamePersistentDataPath);
        Assert.Same(BuildFlags.Desktop, BuildFlags.Current);
        Assert.Equal(second.InstallFolder + "/../" + DataFileKeys.PRIVATE_KEY_FILE_NAME, FileEncoder.RSA_PRIVATE_KEY_PATH);
        // With editor false, encoding is expected to throw, and the first host's file decodes to
        // null because each host has its own data-file keys.
        Assert.Throws<InvalidOperationException>(() => FileEncoder.Encode([1, 2]));
        Assert.Null(FileDecoder.Decode(firstDataFile));
        Assert.Equal(E_LogLevel.Info, LogUtil.LogLevel);
        Assert.Equal(PluginTools.E_LogLevel.Info, PluginTools.LogUtil.LogLevel);
        Assert.False(MMKV.IsInitialized);
        // Initialising again must not bring back the stored 1: the missing key reads as 0.
        MMKV.Init();
        Assert.Equal(0, MMKV.GetInt("launches"));
        Assert.NotSame(firstManager, ResourceUpdateManager.instance);
        Assert.Same(second.Host.World, ResourceUpdateManager.instance.Owner.World);
        Assert.NotSame(firstFileSystem, MiniGamePlatform.FS);
        // The stopwatch was started under the first host only, so stopping it here finds nothing
        // running and gives 0.
        Assert.Equal(0, StopwatchHelper.StopStopwatch("start-up"));
        // The first host already created one message; a counter that carried on would give at
        // least 2.
        Assert.Equal(1, new HttpRequestMsg().Index);
    }

    /// <summary>A host whose build configuration, settings and data-file keys are its own.</summary>
    private static ShellTestHost Configured(PlatformKind platform, string version, string channel, bool editor = true)
    {
        // The host comes first because the keys and both resource files are installed into it;
        // callers read the configuration only after all are in place.
        var host = new ShellTestHost(platform);
        DataFileSetup.Install(host, editor);
        host.WriteResource("shellsettings.json",
            "{\"AesKeyText\":\"" + DataFileSetup.AesKeyText + "\",\"PayloadSubstitutes\":\"" + Messaging.SubstituteSetting + "\"}");
        host.WriteResource("gameconfig.json", "{\"VersionName\":\"" + version + "\",\"Channel\":\"" + channel + "\"}");
        return host;
    }
}
