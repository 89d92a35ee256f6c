using GameShell.Engine;
using GameShell.Engine.Logging;
using GameShell.Engine.Platform;

namespace Game.Hotfix;

/// <summary>Identity texts for server messages and download paths.</summary>
public static partial class CommonHelper
{
    public const string DLC_ASSETBUNDLE_NAME_PREFIX = "dlc_";

    private static string _appVersion = "";
    private static string _channelName = "";
    private static string _platform = "";

    /// <summary>The configured version name, cached once known; "" while the configuration is missing.</summary>
    public static string GetAppVersion()
    {
        if (_appVersion.Length == 0)
            _appVersion = GameConfig.Current?.VersionName ?? "";
        return _appVersion;
    }

    /// <summary>The configured package name, read afresh each call; "" while the configuration is missing.</summary>
    public static string GetPackageName() => GameConfig.Current?.PackageName ?? "";

    /// <summary>The configured channel, cached once known; "" while the configuration is missing.</summary>
    public static string GetChannel()
    {
        if (_channelName.Length == 0)
            _channelName = GameConfig.Current?.Channel ?? "";
        return _channelName;
    }

    /// <summary>The platform word sent to servers; "" (not cached) on platforms without one.</summary>
    public static string GetProtoPlatform()
    {
        if (_platform.Length == 0)
        {
            _platform = EngineHost.Current.Platform.Platform switch
            {
                PlatformKind.AndroidPlayer => "android",
                PlatformKind.IosPlayer => "ios",
                PlatformKind.WindowsPlayer or PlatformKind.WindowsEditor => "windows",
                PlatformKind.MacPlayer or PlatformKind.MacEditor => "android",
                PlatformKind.LinuxPlayer => "linux",
                _ => "",
            };
        }
        return _platform;
    }

    /// <summary>
    /// The relative folder of hot-update bundles on the download server: "platform_package_version/type", or null
    /// (with an error line) on a target that has no hot-update content.
    /// </summary>
    public static string? GetHotfixABPath(EHotfixABType hotFixABType)
    {
        var platform = Util.IsAndroid ? "android"
            : Util.IsIos ? "ios"
            : Util.IsWebGL ? "webgl"
            : DesktopPlatformWord();
        if (platform is null)
        {
            EngineLog.Error("GetHotfixABPath 失败.除了android和ios和webgl,其他平台暂无热更资源");
            return null;
        }
        return CombineHotfixABPath(platform, GetPackageName(), GetAppVersion(), hotFixABType);
    }

    /// <summary>"platform_package_version/type": the folder of hot-update bundles below the content URL (shared with the publisher).</summary>
    public static string CombineHotfixABPath(string platform, string packageName, string appVersion, EHotfixABType hotFixABType) =>
        platform + "_" + packageName + "_" + appVersion + "/" + hotFixABType;

    public static string CombineVersionFoldName(string packageName, string platform, string appVersion, int resVersion) =>
        resVersion != 0
            ? string.Format("{0}_{1}_{2}_{3}", packageName, platform, appVersion, resVersion)
            : packageName + "_" + platform + "_" + appVersion;

    /// <summary>Desktop players download under their own platform word.</summary>
    private static string? DesktopPlatformWord() => GetProtoPlatform() switch
    {
        "windows" => "windows",
        "linux" => "linux",
        _ => null,
    };

    /// <summary>Forgets the cached texts, so the next calls work them out again.</summary>
    internal static void ResetCache()
    {
        _appVersion = "";
        _channelName = "";
        _platform = "";
    }
}
