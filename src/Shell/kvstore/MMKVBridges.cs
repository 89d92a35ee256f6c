using Game.Hotfix;
using GameShell.Engine.Logging;

namespace TencentMMKV;

/// <summary>The key-value store's bridge for each platform: the default choice of <see cref="ShellContext.KeyValueBridge"/>.</summary>
public static class MMKVBridges
{
    /// <summary>
    /// MMKV through <see cref="AndroidMMKVWraper"/> on Android, none on iOS (the game may install one through
    /// <see cref="MMKV.MMKVImpl"/>), the engine's preference store through <see cref="DefaultMMKVWrapper"/> elsewhere,
    /// with a warning.
    /// </summary>
    public static IMMKVWraper? ForPlatform(ShellContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Util.IsAndroid)
            return new AndroidMMKVWraper(context.Host.Java);
        if (Util.IsIos)
            return null;
        var bridge = new DefaultMMKVWrapper(context.Host.Preferences);
        EngineLog.Warning("[mmkv] platform is not supported, the engine's preference store is used instead.");
        return bridge;
    }
}
