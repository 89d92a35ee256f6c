/*
 * Checks the folder and file paths the shell derives from the engine's persistent and packaged
 * data folders, and the prefix it puts before paths for web requests. Expected values are built
 * from the host's own folders, so the tests do not depend on where the host places them.
 */
using Game.Hotfix;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;

namespace Shell.Tests.config;

[Collection(ProcessWide.Name)]
public class PathToolTests
{
    [Fact]
    public void Run_time_paths_hang_off_the_persistent_and_packaged_folders()
    {
        using var host = new ShellTestHost();
        var data = host.Host.Paths.PersistentDataFolder;
        var packaged = host.Host.Paths.PackagedDataFolder;
        Assert.Equal(data, PathTool.GamePersistentDataPath);
        Assert.Equal(data + "/ABconfig.json", PathTool.ABConfigPath_Persistent);
        Assert.Equal(data + "/AssetBundles_Downloaded", PathTool.DownloadAssetBundlePath_Download);
        // The downloaded config sits inside the download folder, apart from the persistent one in
        // the data root, so the two can exist side by side.
        Assert.Equal(data + "/AssetBundles_Downloaded/ABconfig.json", PathTool.ABConfigPath_Temp);
        Assert.Equal(data + "/AssetBundles", PathTool.DownloadAssetBundlePath_Save);
        Assert.Equal(data + "/HotfixInfoFile.json", PathTool.HotfixInfoFile);
        Assert.Equal(data + "/ResDLC/install", PathTool.DlcInstallFilePath);
        Assert.Equal(packaged + "/AssetBundles", PathTool.AssetBundlePath);
        Assert.Equal("PuzzleGame.dll.bytes", PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS);
        Assert.Equal("Assets/Resources/gameconfig.json", PathTool.GameConfigPath);
    }

    [Theory]
    [InlineData(PlatformKind.WindowsPlayer, "file://")]
    [InlineData(PlatformKind.IosPlayer, "file://")]
    [InlineData(PlatformKind.AndroidPlayer, "")]
    [InlineData(PlatformKind.LinuxPlayer, "")]
    [InlineData(PlatformKind.MacPlayer, "")]
    [InlineData(PlatformKind.WindowsEditor, "")]
    public void WWW_prefix_depends_on_the_running_platform(PlatformKind platform, string expected)
    {
        using var host = new ShellTestHost(platform);
        Assert.Equal(expected, PathTool.GetWWWPathPrefix());
    }
}
