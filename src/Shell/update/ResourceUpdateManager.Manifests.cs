namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    private ABConfig? _tempABConfig;
    private BundleInstaller? _installer;

    private ReleaseFloor? _floor;

    private BundleInstaller Installer => _installer ??= new BundleInstaller(
        PathTool.DownloadAssetBundlePath_Download, PathTool.DownloadAssetBundlePath_Save, PathTool.ABConfigPath_Persistent, Floor);

    private ReleaseFloor Floor => _floor ??= ReleaseFloor.ForRunningApplication();

    private static string DownloadedPath(SingleBundleInfo bundle) => PathTool.DownloadAssetBundlePath_Download + "/" + bundle.bundleName;

    /// <summary>
    /// Loads the temporary manifest an interrupted run left, when there is one. False when it does not read as a
    /// manifest: it is removed with the download folder, so the next update starts over.
    /// </summary>
    private bool LoadTempABConfig()
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,LoadTempABConfig!!!");
        var path = PathTool.ABConfigPath_Temp;
        if (!File.Exists(path))
            return true;
        ABConfig? temp;
        try
        {
            temp = JsonHelper.Deserialize<ABConfig>(FileHelper.ReadBytesFromFile(path, decode: false) ?? []);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            temp = null;
        }
        if (temp?.BundleInfoList is null || BundleNameRules.FindProblem(temp.BundleInfoList) is not null)
        {
            LogUtil.LogError("ResourceUpdateManager,LoadTempABConfig error,the temporary manifest is unreadable,the download folder is removed:" + path);
            FileHelper.DeleteFolder(PathTool.DownloadAssetBundlePath_Download);
            _tempABConfig = null;
            return false;
        }
        _tempABConfig = temp;
        return true;
    }

    /// <summary>Puts a checked, written bundle into the temporary manifest (in place of an older entry of its name) and saves it.</summary>
    private void RecordDownloaded(SingleBundleInfo entry)
    {
        _tempABConfig ??= new ABConfig { ResVersion = _serverABConfig!.ResVersion };
        var index = _tempABConfig.BundleInfoList.FindIndex(b => string.Equals(b.bundleName, entry.bundleName, StringComparison.Ordinal));
        if (index < 0)
        {
            _tempABConfig.BundleInfoList.Add(entry);
        }
        else
        {
            // An entry of an earlier update: the file now holds this one, and the manifest must say so.
            LogUtil.LogError("ResourceUpdateManager,_tempABConfig already exist " + entry.bundleName);
            _tempABConfig.BundleInfoList[index] = entry;
        }
        SaveTempABConfig();
    }

    private void SaveTempABConfig()
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SaveTempABConfig!!!");
        if (_tempABConfig is null)
        {
            LogUtil.LogError("ResourceUpdateManager,SaveTempABConfig error,_tempABConfig is null!");
            return;
        }
        FileHelper.WriteStringToFile(PathTool.ABConfigPath_Temp, JsonHelper.SerializeObject(_tempABConfig), encode: false);
    }

    /// <summary>
    /// Moves the named bundles of the download folder into the bundle folder and saves the server manifest as the
    /// hotfix manifest, in one crash-safe step (<see cref="BundleInstaller"/>).
    /// </summary>
    private void SaveHotfixABConfig(IEnumerable<string> downloadedNames)
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SaveHotfixABConfig!!!");
        if (_serverABConfig is null)
        {
            LogUtil.LogError("ResourceUpdateManager,SaveHotfixABConfig error,_serverABConfig is null!");
            return;
        }
        Installer.Install(_serverABConfig, downloadedNames);
        _tempABConfig = null;
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SaveHotfixABConfig,value:" + JsonHelper.SerializeObject(_serverABConfig));
    }

    /// <summary>Installs the checked downloads and takes the server's resource version.</summary>
    private void InstallDownloaded(List<SingleBundleInfo> installList)
    {
        SaveHotfixABConfig(installList.Select(b => b.bundleName!));
        _localABConfig!.ResVersion = _serverABConfig!.ResVersion;
        SetResVersion(_localABConfig.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Finishes an install a killed process left, before anything compares versions; the caller's local manifest
    /// then takes the saved manifest's entries and version. False, logged, when the files cannot be moved.
    /// </summary>
    private bool FinishInterruptedInstall()
    {
        try
        {
            if (!Installer.FinishInterrupted())
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("ResourceUpdateManager,FinishInterruptedInstall error," + e.Message);
            return false;
        }
        var saved = File.Exists(PathTool.ABConfigPath_Persistent)
            ? ABConfig.FromJson(FileHelper.ReadStringFromFile(PathTool.ABConfigPath_Persistent, decode: false))
            : null;
        if (saved is null || _localABConfig is null)
            return true;
        foreach (var entry in saved.BundleInfoList)
        {
            var index = _localABConfig.BundleInfoList.FindIndex(b => string.Equals(b.bundleName, entry.bundleName, StringComparison.Ordinal));
            if (index < 0)
                _localABConfig.BundleInfoList.Add(entry);
            else
                _localABConfig.BundleInfoList[index] = entry;
        }
        _localABConfig.ResVersion = saved.ResVersion;
        SetResVersion(saved.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }
}
