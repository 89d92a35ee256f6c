namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    /// <summary>The installed content this manager downloads into and installs for (the shell context's).</summary>
    private static InstalledContent Content => ShellContext.Current.Content;

    private static BundleInstaller Installer => Content.Installer;

    private static ReleaseFloor Floor => Content.Floor;

    private static TemporaryManifest Temp => Content.Temporary;

    /// <summary>The bundles an earlier or the current run has downloaded and checked; null before any.</summary>
    private static ABConfig? _tempABConfig => Temp.Manifest;

    private static string DownloadedPath(SingleBundleInfo bundle) => Content.StagedPath(bundle.bundleName!);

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
        LogUtil.LogError("ResourceUpdateManager,LoadTempABConfig error,the temporary manifest is unreadable,the download folder is removed:" + Content.TemporaryManifestPath);
        Temp.Clear();
        FileHelper.DeleteFolder(Content.DownloadFolder);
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
    /// hotfix manifest, in one crash-safe step (<see cref="InstalledContent.Install"/>).
    /// </summary>
    private void SaveHotfixABConfig(IEnumerable<string> downloadedNames, long? fetchedBytes)
    {
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SaveHotfixABConfig!!!");
        if (_serverABConfig is null)
        {
            LogUtil.LogError("ResourceUpdateManager,SaveHotfixABConfig error,_serverABConfig is null!");
            return;
        }
        Content.Install(_serverABConfig, downloadedNames, fetchedBytes);
        Temp.Clear();
        if (_chunkIndex is { } chunkIndex)
            Content.KeepChunkLists(chunkIndex);
        if (LogUtil.CanShowLog())
            LogUtil.Log("ResourceUpdateManager,SaveHotfixABConfig,value:" + JsonHelper.SerializeObject(_serverABConfig));
    }

    /// <summary>
    /// Installs the checked downloads and takes the server's resource version; <paramref name="fetchedBytes"/>, what
    /// this check fetched for them, goes into the outcome record.
    /// </summary>
    private void InstallDownloaded(List<SingleBundleInfo> installList, long? fetchedBytes)
    {
        SaveHotfixABConfig(installList.Select(b => b.bundleName!), fetchedBytes);
        SetResVersion(_serverABConfig!.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Finishes an install a killed or failed start left. The start-up controller calls it before it reads any
    /// manifest, and every check before it compares versions. False, logged, while the install stands unfinished.
    /// </summary>
    internal bool FinishInterruptedInstall()
    {
        ABConfig? saved;
        try
        {
            saved = Content.FinishInterruptedInstall();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("ResourceUpdateManager,FinishInterruptedInstall error," + e.Message);
            return false;
        }
        if (saved is null)
            return true;
        // Finished here, after the caller built its local manifest: this check uses one that names the saved set, a
        // new object, so the caller's manifests stay as they were read.
        if (_localABConfig is not null)
            _localABConfig = InstalledContent.Merge(_localABConfig, saved);
        SetResVersion(saved.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>
    /// For the repair: finishes an install or a revert a killed or failed start left, or gives it up when it cannot be finished,
    /// so that the files can be checked against one whole set. False, logged, when not even giving it up worked.
    /// </summary>
    internal bool FinishOrGiveUpInterruptedInstall()
    {
        try
        {
            Installer.FinishOrGiveUp();
            // A revert left standing is a journal over the same folder: it too, or the check sees two sets.
            Content.LastKnownGood.FinishOrGiveUp();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("ResourceUpdateManager,FinishOrGiveUpInterruptedInstall error," + e.Message);
            return false;
        }
    }
}
