/*
 * Checks the helper that turns the running platform, the build flags and the game config into
 * platform names, hotfix paths and version folder names. Each test that needs an engine creates
 * its own ShellTestHost, then sets flags and writes the config resource before the first call,
 * because the config is cached once it has loaded.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Tests.Support;

namespace Shell.Tests.config;

[Collection(ProcessWide.Name)]
public class CommonHelperTests
{
    private const string NoHotfixPlatformError = "GetHotfixABPath 失败.除了android和ios和webgl,其他平台暂无热更资源";

    /// <summary>
    /// The expected names follow the code's own mapping: both Mac kinds give "android", while the
    /// Linux editor and the web player give an empty string.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.AndroidPlayer, "android")]
    [InlineData(PlatformKind.IosPlayer, "ios")]
    [InlineData(PlatformKind.WindowsPlayer, "windows")]
    [InlineData(PlatformKind.WindowsEditor, "windows")]
    [InlineData(PlatformKind.MacPlayer, "android")]
    [InlineData(PlatformKind.MacEditor, "android")]
    [InlineData(PlatformKind.LinuxPlayer, "linux")]
    [InlineData(PlatformKind.LinuxEditor, "")]
    [InlineData(PlatformKind.WebPlayer, "")]
    public void GetProtoPlatform_names_the_running_platform(PlatformKind platform, string expected)
    {
        using var host = new ShellTestHost(platform);
        Assert.Equal(expected, CommonHelper.GetProtoPlatform());
    }

    /// <summary>
    /// The mobile and web flags decide the first path part; a desktop build takes it from the
    /// running platform. Null marks a platform without hotfix resources, here the Mac player, even
    /// though GetProtoPlatform has a name for it.
    /// </summary>
    public static TheoryData<string, PlatformKind, string?> HotfixPaths => new()
    {
        { "android", PlatformKind.AndroidPlayer, "android_P_1.0.0/hotfixAB_debug" },
        { "ios", PlatformKind.IosPlayer, "ios_P_1.0.0/hotfixAB_debug" },
        { "webgl", PlatformKind.WebPlayer, "webgl_P_1.0.0/hotfixAB_debug" },
        { "desktop", PlatformKind.LinuxPlayer, "linux_P_1.0.0/hotfixAB_debug" },
        { "desktop", PlatformKind.WindowsPlayer, "windows_P_1.0.0/hotfixAB_debug" },
        { "desktop", PlatformKind.MacPlayer, null },
    };

    [Theory]
    [MemberData(nameof(HotfixPaths))]
    public void GetHotfixABPath_joins_platform_package_version_and_kind(string build, PlatformKind platform, string? expected)
    {
        using var host = new ShellTestHost(platform);
        // Assigned after the host exists and before the path is asked for, so the call sees this
        // row's build.
        BuildFlags.Current = build switch
        {
            "android" => BuildFlags.Desktop with { IsAndroid = true },
            "ios" => BuildFlags.Desktop with { IsIos = true },
            "webgl" => BuildFlags.Desktop with { IsWebGL = true },
            _ => BuildFlags.Desktop,
        };
        host.WriteResource("gameconfig.json", """{"PackageName":"P","VersionName":"1.0.0"}""");
        Assert.Equal(expected, CommonHelper.GetHotfixABPath(EHotfixABType.hotfixAB_debug));
        // The error belongs to the null result alone; a path that could be built must leave the
        // error log empty.
        Assert.Equal(expected is null ? [NoHotfixPlatformError] : [], host.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// The test is for zero, not for positive numbers, so -2 is still appended and gives "_-2".
    /// </summary>
    [Theory]
    [InlineData(0, "pkg_android_1.0.0")]
    [InlineData(7, "pkg_android_1.0.0_7")]
    [InlineData(-2, "pkg_android_1.0.0_-2")]
    public void CombineVersionFoldName_adds_the_resource_version_only_when_not_zero(int resVersion, string expected) =>
        Assert.Equal(expected, CommonHelper.CombineVersionFoldName("pkg", "android", "1.0.0", resVersion));

    [Fact]
    public void Version_and_channel_are_cached_but_the_package_name_is_read_each_time()
    {
        using var host = new ShellTestHost();
        host.WriteResource("gameconfig.json", """{"VersionName":"3.1.0","Channel":"steam","PackageName":"a"}""");
        Assert.Equal("3.1.0", CommonHelper.GetAppVersion());
        Assert.Equal("steam", CommonHelper.GetChannel());
        // Changes the loaded record in memory. Version and channel keep the values from their
        // first read, so only the package name shows the change.
        GameConfig.Current!.VersionName = "4.0.0";
        GameConfig.Current.Channel = "other";
        GameConfig.Current.PackageName = "b";
        Assert.Equal("3.1.0", CommonHelper.GetAppVersion());
        Assert.Equal("steam", CommonHelper.GetChannel());
        Assert.Equal("b", CommonHelper.GetPackageName());
    }
}
