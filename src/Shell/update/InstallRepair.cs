using System.Collections;

namespace Game.Hotfix;

/// <summary>
/// Checks what the updates installed against the manifests in force and removes what does not hold: a bundle of the
/// bundle folder whose size or MD5 is not its hotfix manifest entry's, or that no entry names; a partial download;
/// a finished download that does not match the temporary manifest. When a bundle the device takes from the
/// downloads (an entry other than the built-in one) is then missing, the hotfix manifest no longer describes the
/// device and is removed, so the next update fetches what is missing. Files are checked on a worker, one at a time.
/// The caller settles an unfinished install first: while a journal stands the hotfix manifest is the old set's.
/// </summary>
internal sealed class InstallRepair(string bundleFolder, string downloadFolder, string hotfixManifestPath)
{
    /// <summary>The repair of the running application's persistent data folder.</summary>
    public static InstallRepair ForRunningApplication() =>
        new(ShellContext.Current.Content.BundleFolder, ShellContext.Current.Content.DownloadFolder, ShellContext.Current.Content.HotfixManifestPath);

    /// <summary>
    /// Checks and removes (see the class), reporting the bytes checked of all to check; then
    /// <paramref name="onComplete"/> gets false when a file could not be read or removed (logged).
    /// </summary>
    public IEnumerator Run(ABConfig? builtIn, Action<ulong, ulong> progress, Action<bool> onComplete)
    {
        LogUtil.Log("InstallRepair,Run!!!");
        var ok = true;
        void Remove(string path, string why)
        {
            try
            {
                File.Delete(path);
                LogUtil.LogWarning("InstallRepair,removed " + why);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ok = false;
                LogUtil.LogError("InstallRepair,cannot remove " + path + "," + e.Message);
            }
        }

        var hotfix = ReadManifest(hotfixManifestPath, Remove);
        var temp = ReadManifest(downloadFolder + "/" + PathTool.ABConfigName, Remove);
        // Indexes, not list searches: a set of many thousand files costs no more than their number.
        var hotfixByName = hotfix?.IndexByName();
        var tempByName = temp?.IndexByName();
        var toCheck = new List<(string Path, string Name, SingleBundleInfo Entry)>();
        foreach (var name in FilesBelow(bundleFolder))
        {
            if (hotfixByName?.GetValueOrDefault(name) is { } entry)
                toCheck.Add((bundleFolder + "/" + name, name, entry));
            else
                Remove(bundleFolder + "/" + name, name + ",no entry of the hotfix manifest names it");
        }
        foreach (var name in FilesBelow(downloadFolder))
        {
            if (Path.GetFileName(name).EndsWith(BundleInstaller.PARTIAL_SUFFIX, StringComparison.Ordinal))
                Remove(downloadFolder + "/" + name, "the partial download " + name);
            else if (tempByName?.GetValueOrDefault(name) is { } entry)
                toCheck.Add((downloadFolder + "/" + name, name, entry));
        }

        // Sizes as found: a damaged file is gone by the time its share of the bar is counted.
        var sizes = toCheck.Select(file => (ulong)new FileInfo(file.Path).Length).ToList();
        ulong total = 0;
        foreach (var size in sizes)
            total += size;
        ulong done = 0;
        progress(0, Math.Max(total, 1));
        for (var i = 0; i < toCheck.Count; i++)
        {
            var (path, name, entry) = toCheck[i];
            // Read once the routine resumes, when the check has ended.
            string? problem = null;
            yield return Task.Run(() => problem = Problem(entry, path));
            if (problem is not null)
                Remove(path, name + "," + problem);
            done += sizes[i];
            progress(done, Math.Max(total, 1));
        }
        progress(1, 1);

        if (hotfix is not null && hotfix.BundleInfoList.Any(entry => IsNeededFromDownloads(entry, builtIn) && !File.Exists(bundleFolder + "/" + entry.bundleName)))
        {
            LogUtil.LogWarning("InstallRepair,the hotfix manifest no longer matches the installed bundles,removed!");
            Remove(hotfixManifestPath, "the hotfix manifest " + hotfixManifestPath);
        }
        LogUtil.Log("InstallRepair,done,checked:" + toCheck.Count + ",ok:" + ok);
        onComplete(ok);
    }

    /// <summary>What is wrong with a file, or null; a file that cannot be read counts as damaged.</summary>
    private static string? Problem(SingleBundleInfo entry, string path)
    {
        try
        {
            return BundleCheck.FindFileProblem(entry, path);
        }
        catch (IOException e)
        {
            return "unreadable: " + e.Message;
        }
    }

    /// <summary>A manifest file; null when there is none, or when it does not read (then it is removed).</summary>
    private static ABConfig? ReadManifest(string path, Action<string, string> remove)
    {
        if (!File.Exists(path))
            return null;
        if (ABConfig.FromJson(FileHelper.ReadStringFromFile(path, decode: false)) is { } manifest)
            return manifest;
        remove(path, "the manifest " + path + ",it does not read");
        return null;
    }

    private static SingleBundleInfo? Find(ABConfig? manifest, string name) =>
        manifest?.BundleInfoList.FirstOrDefault(entry => string.Equals(entry.bundleName, name, StringComparison.Ordinal));

    // The start takes a bundle from the downloads when its entry is not the built-in one.
    private static bool IsNeededFromDownloads(SingleBundleInfo entry, ABConfig? builtIn) =>
        entry.bundleName is not null && !entry.Equals(Find(builtIn, entry.bundleName));

    /// <summary>The files below a folder as "/"-separated names relative to it; none when it does not exist.</summary>
    private static IEnumerable<string> FilesBelow(string folder) => Directory.Exists(folder)
        ? [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(file => Path.GetRelativePath(folder, file).Replace('\\', '/')).Order(StringComparer.Ordinal)]
        : [];
}
