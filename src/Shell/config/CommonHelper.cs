using GameShell.Engine.Logging;
using GameShell.Engine.Platform;
using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>Identity texts for server messages and download paths.</summary>
public static partial class CommonHelper
{
    public const string DLC_ASSETBUNDLE_NAME_PREFIX = "dlc_";

    private static readonly ProcessSlot<string> AppVersion = new(static () => "");
    private static readonly ProcessSlot<string> ChannelName = new(static () => "");
    private static readonly ProcessSlot<string> ProtoPlatform = new(static () => "");

    /// <summary>The configured version name, cached once known; "" while the configuration is missing.</summary>
    public static string GetAppVersion()
    {
        if (AppVersion.Value.Length == 0)
            AppVersion.Value = GameConfig.Current?.VersionName ?? "";
        return AppVersion.Value;
    }

    /// <summary>The configured package name, read afresh each call; "" while the configuration is missing.</summary>
    public static string GetPackageName() => GameConfig.Current?.PackageName ?? "";

    /// <summary>The configured channel, cached once known; "" while the configuration is missing.</summary>
    public static string GetChannel()
    {
        if (ChannelName.Value.Length == 0)
            ChannelName.Value = GameConfig.Current?.Channel ?? "";
        return ChannelName.Value;
    }

    /// <summary>The platform word sent to servers; "" (not cached) on platforms without one.</summary>
    public static string GetProtoPlatform()
    {
        if (ProtoPlatform.Value.Length == 0)
        {
            ProtoPlatform.Value = ShellContext.Current.Host.Platform.Platform switch
            {
                PlatformKind.AndroidPlayer => "android",
                PlatformKind.IosPlayer => "ios",
                PlatformKind.WindowsPlayer or PlatformKind.WindowsEditor => "windows",
                PlatformKind.MacPlayer or PlatformKind.MacEditor => "android",
                PlatformKind.LinuxPlayer => "linux",
                _ => "",
            };
        }
        return ProtoPlatform.Value;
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
}
