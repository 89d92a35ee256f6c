using System.Globalization;

namespace Game.Hotfix;

public partial class HotfixStarter
{
    /// <summary>
    /// Wipes the downloads when they belong to an older installed version: the installed version name is newer than the
    /// record's, or (names not newer) its version code is larger. A missing record, or one that does not read, is made
    /// anew; an empty one is left alone.
    /// </summary>
    private void DoAssetbundleDeleteCheck()
    {
        LogUtil.Log("HotfixStarter,DoAssetbundleDeleteCheck!!!");
        var config = GameConfig.Current!;
        HotfixInfoFile? hotfixInfo = null;
        if (File.Exists(PathTool.HotfixInfoFile))
        {
            var value = FileHelper.ReadStringFromFile(PathTool.HotfixInfoFile, false);
            if (string.IsNullOrEmpty(value))
            {
                LogUtil.Log("HotfixStarter,DoAssetbundleDeleteCheck,value is empty!");
                return;
            }
            LogUtil.Log("HotfixStarter,DoAssetbundleDeleteCheck,GameConfig.Current.VersionCode:" + config.VersionCode + ",HotfixInfoFile:" + value);
            hotfixInfo = JsonHelper.DeserializeObject<HotfixInfoFile>(value);
            if (hotfixInfo is null)
                LogUtil.LogWarning("HotfixStarter,DoAssetbundleDeleteCheck,HotfixInfoFile does not read,taken as absent!");
        }
        if (hotfixInfo is null)
        {
            LogUtil.Log("HotfixStarter,DoAssetbundleDeleteCheck,HotfixInfoFile is empty,create!");
            DeleteCachedFiles();
            hotfixInfo = new HotfixInfoFile { VersionName = config.VersionName, VersionCode = config.VersionCode, NeedForceUpdate = false };
        }
        else
        {
            var isStale = Util.CompareVersionStr(config.VersionName, hotfixInfo.VersionName) > 0
                || VersionCodeValue(config.VersionCode) > VersionCodeValue(hotfixInfo.VersionCode);
            if (!isStale)
                return;
            LogUtil.Log("HotfixStarter,DoAssetbundleDeleteCheck,Delete,GameConfig.Current.VersionCode:" + config.VersionCode + ",hotfixInfo.VersionCode:" + hotfixInfo.VersionCode);
            DeleteCachedFiles();
            Content.ForgetHotfix();
            hotfixInfo.VersionName = config.VersionName;
            hotfixInfo.VersionCode = config.VersionCode;
            hotfixInfo.NeedForceUpdate = false;
        }
        try
        {
            FileHelper.WriteStringToFile(PathTool.HotfixInfoFile, JsonHelper.SerializeObject(hotfixInfo), false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("HotfixStarter,DoAssetbundleDeleteCheck,the version record could not be written,error:" + e.Message);
        }
    }

    /// <summary>Deletes the download folders and the persisted manifest; what cannot be deleted is logged and the start goes on.</summary>
    private static void DeleteCachedFiles()
    {
        LogUtil.Log("HotfixStarter,DeleteCachedFiles!!!");
        Content.DeleteCachedFiles();
    }

    // A code that is no decimal integer compares lowest, so a broken record's downloads count as stale.
    private static long VersionCodeValue(string? code) =>
        long.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : -1;
}
