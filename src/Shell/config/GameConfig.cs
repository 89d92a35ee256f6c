using GameShell.Engine.Logging;
using GameShell.Engine.State;

namespace Game.Hotfix;

/// <summary>
/// The build's configuration, read once from the built-in text resource "gameconfig". Absent members keep the
/// defaults below; unknown members are ignored; enumerations accept their integer value or member name.
/// </summary>
public class GameConfig
{
    private static readonly ProcessSlot<GameConfig?> Loaded = new();

    public string VersionName { get; set; } = "1.0.0";

    /// <summary>A decimal integer as text.</summary>
    public string VersionCode { get; set; } = "100000";

    public string PackageName { get; set; } = "";

    public string LogLevel { get; set; } = "";

    public string RouterUrl { get; set; } = "";

    public string WebSocketUrl { get; set; } = "";

    public bool EnableAds { get; set; }

    public bool EnableNetwork { get; set; }

    public bool EnableGoldenFinger { get; set; }

    public string Channel { get; set; } = "";

    public EChannelType ChannelType { get; set; } = EChannelType.AllSDK;

    public string AppName { get; set; } = "";

    public EBuildPlatform Platform { get; set; } = EBuildPlatform.apk;

    public EServerType ServerType { get; set; } = EServerType.debug;

    /// <summary>
    /// What the loading screen tells the player when the update server demands a newer version of the game. The
    /// default value is "": a sentence of the shell's own, in the language of the loading screen's look.
    /// </summary>
    public string ForceUpdateText { get; set; } = "";

    /// <summary>
    /// The loaded record, or null when the resource is missing or does not read (logged); a null result is tried
    /// again on the next access.
    /// </summary>
    public static GameConfig? Current
    {
        get
        {
            if (Loaded.Value is { } loaded)
                return loaded;
            var text = ShellContext.Current.Host.Resources.LoadText(PathTool.GameConfigNameWithoutExtension);
            if (text is null)
            {
                EngineLog.Error("获取GameConfig错误,GameConfig为空,请先在编辑器模式下创建GameConfig");
                return null;
            }
            var instance = Loaded.Value = JsonHelper.DeserializeObject<GameConfig>(text);
            if (instance is not null && LogUtil.CanShowLog())
                LogUtil.Log(string.Format("GameConfig _instance = {0}", instance));
            return instance;
        }
    }

    /// <summary>One "Name = value \n" line per property; "" when logging is off, without building anything.</summary>
    public override string ToString()
    {
        if (!LogUtil.CanShowLog())
            return "";
        return "VersionName = " + VersionName + " \n"
            + "VersionCode = " + VersionCode + " \n"
            + "PackageName = " + PackageName + " \n"
            + "LogLevel = " + LogLevel + " \n"
            + "RouterUrl = " + RouterUrl + " \n"
            + "WebSocketUrl = " + WebSocketUrl + " \n"
            + string.Format("EnableAds = {0} \n", EnableAds)
            + string.Format("EnableNetwork = {0} \n", EnableNetwork)
            + string.Format("EnableGoldenFinger = {0} \n", EnableGoldenFinger)
            + "Channel = " + Channel + " \n"
            + string.Format("ChannelType = {0} \n", ChannelType)
            + "AppName = " + AppName + " \n"
            + string.Format("Platform = {0} \n", Platform)
            + string.Format("ServerType = {0} \n", ServerType);
    }
}
