namespace Game.Hotfix;

public partial class ResourceUpdateManager
{
    /// <summary>
    /// The entries of <paramref name="newBundles"/> to download, in their order. "dlc_" bundles are never chosen.
    /// Recover mode trusts only the installed files' digests; normal mode chooses new or changed entries, and
    /// unchanged ones whose installed copy is missing from the bundle folder.
    /// </summary>
    internal static List<SingleBundleInfo> GetChangedBundleInfo(
        List<SingleBundleInfo> newBundles, List<SingleBundleInfo> oldBundles, bool isRecover)
    {
        var changed = new List<SingleBundleInfo>();
        // The first entry of a name wins, as a front-to-back search would find it.
        var oldByName = new Dictionary<string, SingleBundleInfo>(StringComparer.Ordinal);
        foreach (var bundle in oldBundles)
            oldByName.TryAdd(bundle.bundleName ?? "", bundle);
        foreach (var newBundle in newBundles)
        {
            var name = newBundle.bundleName ?? "";
            if (name.StartsWith(CommonHelper.DLC_ASSETBUNDLE_NAME_PREFIX, StringComparison.Ordinal))
                continue;
            var installedPath = ShellContext.Current.Content.InstalledPath(name);
            if (isRecover)
            {
                if (!string.Equals(FileHelper.GetMD5HashFromFilePath(installedPath) ?? "", newBundle.md5, StringComparison.Ordinal))
                    changed.Add(newBundle);
                continue;
            }
            if (!oldByName.TryGetValue(name, out var oldBundle))
            {
                changed.Add(newBundle);
                if (LogUtil.CanShowLog())
                    LogUtil.Log("ResourceUpdateManager,GetChangedBundleInfo,添加下载AB,新增AB,bundleName:" + name + ",newBundle.md5:" + newBundle.md5);
            }
            else if (oldBundle.Equals(newBundle))
            {
                if (File.Exists(installedPath))
                {
                    if (LogUtil.CanShowLog())
                        LogUtil.Log("ResourceUpdateManager,GetChangedBundleInfo,不添加下载AB,bundleName:" + name + ",newBundle.md5:" + newBundle.md5 + ",oldBundle.md5:" + oldBundle.md5);
                }
                else
                {
                    changed.Add(newBundle);
                    if (LogUtil.CanShowLog())
                        LogUtil.Log("ResourceUpdateManager,GetChangedBundleInfo,添加下载AB,无本地文件,bundleName:" + name + ",newBundle.md5:" + newBundle.md5 + ",filePath:" + installedPath);
                }
            }
            else
            {
                changed.Add(newBundle);
                if (LogUtil.CanShowLog())
                    LogUtil.Log("ResourceUpdateManager,GetChangedBundleInfo,添加下载AB,AB资源有变化,bundleName:" + name + ",newBundle.md5:" + newBundle.md5);
            }
        }
        return changed;
    }

    /// <summary>
    /// Drops from <paramref name="changedList"/> what an interrupted earlier run already fetched, as recorded in the
    /// temporary manifest: in recover mode when the downloaded file's digest matches, otherwise when the recorded
    /// entry equals the wanted one.
    /// </summary>
    internal static void RemoveAlreadyDownloadAB(List<SingleBundleInfo>? changedList, ABConfig? tempABConfig, bool isRecover)
    {
        if (changedList is null || changedList.Count == 0)
        {
            LogUtil.Log("ResourceUpdateManager,RemoveAlreadyDownloadAB,No need to check,changedList is empty!");
            return;
        }
        if (tempABConfig is null)
        {
            LogUtil.Log("ResourceUpdateManager,RemoveAlreadyDownloadAB,No need to check,_tempABConfig is null!");
            return;
        }
        // The first wanted entry of each name, as a front-to-back search finds it; removed ones go in one pass at
        // the end, so many thousand bundles cost no more than their number.
        var wantedByName = new Dictionary<string, SingleBundleInfo>(StringComparer.Ordinal);
        foreach (var bundle in changedList)
        {
            if (bundle.bundleName is { } name)
                wantedByName.TryAdd(name, bundle);
        }
        var removed = new HashSet<SingleBundleInfo>(ReferenceEqualityComparer.Instance);
        foreach (var tempBundle in tempABConfig.BundleInfoList)
        {
            if (tempBundle.bundleName is not { } name || !wantedByName.TryGetValue(name, out var wanted))
                continue;
            if (isRecover)
            {
                var digest = FileHelper.GetMD5HashFromFilePath(ShellContext.Current.Content.StagedPath(name));
                if (digest is not null && string.Equals(digest, wanted.md5, StringComparison.Ordinal))
                {
                    removed.Add(wanted);
                    wantedByName.Remove(name);
                    LogUtil.Log("ResourceUpdateManager,RemoveAlreadyDownloadAB,_isRecover--Remove,Already download " + tempBundle.bundleName);
                }
            }
            else if (tempBundle.Equals(wanted))
            {
                removed.Add(wanted);
                wantedByName.Remove(name);
                LogUtil.Log("ResourceUpdateManager,RemoveAlreadyDownloadAB,Remove,Already download " + tempBundle.bundleName);
            }
        }
        changedList.RemoveAll(removed.Contains);
    }
}
