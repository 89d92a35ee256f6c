namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    private TemporaryManifest? _temp;
    private BundleInstaller? _installer;

    private ReleaseFloor? _floor;
    private KeptSet? _kept;
    private LastKnownGood? _lastKnownGood;

    private BundleInstaller Installer => _installer ??= new BundleInstaller(
        PathTool.DownloadAssetBundlePath_Download, PathTool.DownloadAssetBundlePath_Save, PathTool.ABConfigPath_Persistent, Floor, Kept);

    private KeptSet Kept => _kept ??= new KeptSet(
        PathTool.GamePersistentDataPath + "/" + KeptSet.FOLDER_NAME, PathTool.DownloadAssetBundlePath_Save, PathTool.ABConfigPath_Persistent);

    /// <summary>The set on trial, its kept set and the manifests reverted (<see cref="Game.Hotfix.LastKnownGood"/>).</summary>
    internal LastKnownGood LastKnownGood => _lastKnownGood ??= new LastKnownGood(Kept,
        new BundleInstaller(Kept.Folder, PathTool.DownloadAssetBundlePath_Save, PathTool.ABConfigPath_Persistent),
        new RevertedManifests(PathTool.GamePersistentDataPath + "/" + RevertedManifests.FILE_NAME), Floor);

    private ReleaseFloor Floor => _floor ??= ReleaseFloor.ForRunningApplication();

    private TemporaryManifest Temp => _temp ??= new TemporaryManifest(PathTool.ABConfigPath_Temp);

    /// <summary>The bundles an earlier or the current run has downloaded and checked; null before any.</summary>
    private ABConfig? _tempABConfig => Temp.Manifest;

    private static string DownloadedPath(SingleBundleInfo bundle) => PathTool.DownloadAssetBundlePath_Download + "/" + bundle.bundleName;

    /// <summary>
    /// Loads the temporary manifest an interrupted run left, with the bundles it recorded since its last save, when
    /// there is one. False when it does not read as a manifest: it is removed with the download folder, so the next
    /// update starts over.
    /// </summary>
    private bool LoadTempABConfig()
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,LoadTempABConfig!!!");
        if (Temp.Load())
            return true;
        LogUtil.LogError("ResourceUpdateManager,LoadTempABConfig error,the temporary manifest is unreadable,the download folder is removed:" + PathTool.ABConfigPath_Temp);
        Temp.Clear();
        FileHelper.DeleteFolder(PathTool.DownloadAssetBundlePath_Download);
        return false;
    }

    /// <summary>Puts a checked, written bundle into the temporary manifest, in place of an older entry of its name; one line on the disk.</summary>
    private void RecordDownloaded(SingleBundleInfo entry)
    {
        // An entry of an earlier update: the file now holds this one, and the manifest must say so.
        if (Temp.Add(entry, _serverABConfig!.ResVersion))
            LogUtil.LogError("ResourceUpdateManager,_tempABConfig already exist " + entry.bundleName);
    }

    /// <summary>Writes the temporary manifest whole, with every bundle recorded line by line since the last save.</summary>
    private void SaveTempABConfig()
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SaveTempABConfig!!!");
        try
        {
            Temp.Fold();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record stays beside it; the next load folds it in.
            LogUtil.LogWarning("ResourceUpdateManager,SaveTempABConfig error," + e.Message);
        }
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
        Temp.Clear();
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SaveHotfixABConfig,value:" + JsonHelper.SerializeObject(_serverABConfig));
    }

    /// <summary>Installs the checked downloads and takes the server's resource version.</summary>
    private void InstallDownloaded(List<SingleBundleInfo> installList)
    {
        SaveHotfixABConfig(installList.Select(b => b.bundleName!));
        SetResVersion(_serverABConfig!.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// True while an install stands committed and unfinished: the saved hotfix manifest and the downloaded bundles are
    /// then not to be used, only the built-in set.
    /// </summary>
    internal bool IsInstallUnfinished => Installer.IsUnfinished || LastKnownGood.IsUnfinished;

    /// <summary>
    /// Finishes an install a killed or failed start left. The start-up controller calls it before it reads any
    /// manifest, and every check before it compares versions. False, logged, while the install stands unfinished.
    /// </summary>
    internal bool FinishInterruptedInstall()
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
        // Finished (or given up) here, after the caller built its local manifest: this check uses one that names the
        // saved set, a new object, so the caller's manifests stay as they were read.
        var saved = File.Exists(PathTool.ABConfigPath_Persistent)
            ? ABConfig.FromJson(FileHelper.ReadStringFromFile(PathTool.ABConfigPath_Persistent, decode: false))
            : null;
        if (saved is not null && _localABConfig is not null)
            _localABConfig = OverlaidBy(_localABConfig, saved);
        if (saved is not null)
            SetResVersion(saved.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>A new manifest: <paramref name="local"/>'s entries, each one <paramref name="saved"/> names replaced or appended, at its version.</summary>
    private static ABConfig OverlaidBy(ABConfig local, ABConfig saved)
    {
        var overlaid = new ABConfig { ResVersion = saved.ResVersion, BundleInfoList = [.. local.BundleInfoList] };
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = overlaid.BundleInfoList.Count - 1; i >= 0; i--)
        {
            if (overlaid.BundleInfoList[i].bundleName is { } name)
                index[name] = i;
        }
        foreach (var entry in saved.BundleInfoList)
        {
            if (index.TryGetValue(entry.bundleName!, out var at))
            {
                overlaid.BundleInfoList[at] = entry;
            }
            else
            {
                index[entry.bundleName!] = overlaid.BundleInfoList.Count;
                overlaid.BundleInfoList.Add(entry);
            }
        }
        return overlaid;
    }
}
