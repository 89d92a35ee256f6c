using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The way downloaded bundles go from the download folder into the bundle folder together with the manifest that
/// describes them, so that a process killed at any moment leaves the old set or the new one, whole and described
/// by the saved hotfix manifest.
/// <para>
/// A bundle arrives in a hidden file of the download folder and, once checked, is put in its place under its name
/// (<see cref="AcceptDownloaded"/>).
/// <see cref="Install"/> first writes an install journal into the download folder (the new manifest and the names to
/// move), atomically: that write is the commit point. Before it the bundle folder and the saved manifest are
/// untouched; after it the install is finished forward by moving each named file (a rename within the volume,
/// replacing the old file), saving the manifest, and removing the journal and the download folder. A start that finds
/// a journal finishes that install first (<see cref="FinishInterrupted"/>); every step can be repeated. Given a
/// <see cref="ReleaseFloor"/>, the install raises it once the manifest is saved.
/// </para>
/// </summary>
internal sealed class BundleInstaller(string downloadFolder, string bundleFolder, string hotfixManifestPath, ReleaseFloor? floor = null)
{
    /// <summary>The journal's name in the download folder; bundle names of this form are refused (<see cref="BundleNameRules"/>).</summary>
    public const string JOURNAL_FILE_NAME = "ABconfig.json.install";

    /// <summary>The ending of the hidden file a bundle is downloaded into (see <see cref="PartialPath"/>).</summary>
    public const string PARTIAL_SUFFIX = ".download";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public string JournalPath => downloadFolder + "/" + JOURNAL_FILE_NAME;

    /// <summary>
    /// Where a bundle's bytes arrive before they are checked: a hidden file beside its place in the download folder,
    /// never taken for the bundle itself.
    /// </summary>
    public string PartialPath(string bundleName)
    {
        var slash = bundleName.LastIndexOf('/');
        return downloadFolder + "/" + bundleName[..(slash + 1)] + "." + bundleName[(slash + 1)..] + PARTIAL_SUFFIX;
    }

    /// <summary>
    /// Puts a checked download (at <see cref="PartialPath"/>) in its place in the download folder, on the disk first,
    /// so that neither a kill nor a power cut leaves a recorded bundle that is not whole. Gives its path.
    /// </summary>
    public string AcceptDownloaded(string bundleName)
    {
        var partial = PartialPath(bundleName);
        using (var file = new FileStream(partial, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0))
            file.Flush(flushToDisk: true);
        var path = downloadFolder + "/" + bundleName;
        File.Move(partial, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Moves the named bundles of the download folder into the bundle folder and saves <paramref name="manifest"/>
    /// as the hotfix manifest, as one step that survives a kill (see the class). The download folder is gone after.
    /// </summary>
    public void Install(ABConfig manifest, IEnumerable<string> downloadedNames)
    {
        var moves = Commit(manifest, downloadedNames);
        RollForward(manifest, moves);
    }

    /// <summary>Writes the install journal, the point from which the install goes forward whatever happens.</summary>
    public List<string> Commit(ABConfig manifest, IEnumerable<string> downloadedNames)
    {
        var journal = new InstallJournal { Manifest = manifest, Moves = [.. downloadedNames] };
        Directory.CreateDirectory(downloadFolder);
        AtomicFile.Write(JournalPath, Utf8NoBom.GetBytes(JsonHelper.SerializeObject(journal)));
        return journal.Moves;
    }

    /// <summary>Finishes an install that a killed process left behind; false when there was none.</summary>
    public bool FinishInterrupted()
    {
        if (!File.Exists(JournalPath))
            return false;
        InstallJournal? journal;
        try
        {
            journal = JsonHelper.Deserialize<InstallJournal>(File.ReadAllBytes(JournalPath));
        }
        catch (Newtonsoft.Json.JsonException)
        {
            journal = null;
        }
        if (journal?.Manifest is null || journal.Moves is null || BundleNameRules.FindProblem(journal.Moves.Select(n => new SingleBundleInfo { bundleName = n }).ToList()) is not null)
        {
            // Written atomically, so this is damage from outside: no set can be trusted, the built-in one is used.
            LogUtil.LogError("ResourceUpdateManager,FinishInterruptedInstall,the install journal is unreadable,the downloaded and installed bundles are removed:" + JournalPath);
            DeleteFolder(bundleFolder);
            DeleteFolder(downloadFolder);
            File.Delete(hotfixManifestPath);
            return true;
        }
        LogUtil.Log("ResourceUpdateManager,FinishInterruptedInstall,ResVersion:" + journal.Manifest.ResVersion + ",moves:" + journal.Moves.Count);
        RollForward(journal.Manifest, journal.Moves);
        return true;
    }

    private void RollForward(ABConfig manifest, List<string> moves)
    {
        foreach (var name in moves)
        {
            var source = downloadFolder + "/" + name;
            // Already moved by an earlier, interrupted pass.
            if (!File.Exists(source))
                continue;
            var target = bundleFolder + "/" + name;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(source, target, overwrite: true);
        }
        AtomicFile.Write(hotfixManifestPath, Utf8NoBom.GetBytes(JsonHelper.SerializeObject(manifest)));
        floor?.Raise(manifest);
        // With the manifest saved nothing is left to finish; a folder left half deleted is litter the next update removes.
        File.Delete(JournalPath);
        DeleteFolder(downloadFolder);
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>The journal's content: the manifest to save and the names to move.</summary>
    private sealed class InstallJournal
    {
        public ABConfig? Manifest;

        public List<string>? Moves;
    }
}
