using System.Globalization;
using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The way downloaded bundles go from the download folder into the bundle folder together with the manifest that
/// describes them, so that a process killed at any moment, or a full disk, leaves the old set or the new one, whole and
/// described by the saved hotfix manifest.
/// <para>
/// A bundle arrives in a hidden file of the download folder and, once checked, is put in its place under its name
/// (<see cref="AcceptDownloaded"/>).
/// <see cref="Install"/> first writes everything that takes room on the volume: the new hotfix manifest into the
/// download folder, then the install journal (the new manifest, the names to move in and the names the new set no
/// longer lists), atomically: that write is the commit point. Before it the bundle folder and the saved manifest are
/// untouched. After it the install only deletes and renames within the volume, which take no room: it removes what
/// the new set no longer lists (so a name may turn from a folder into a file), moves each named file in, renames the
/// new manifest into place, and removes the journal and the download folder. Every step can be repeated.
/// </para>
/// <para>
/// A start finishes an install that a killed or failed one left before anything reads a manifest
/// (<see cref="FinishInterrupted"/>). One that will not finish is tried at no more than <see cref="MAX_FINISH_TRIES"/>
/// starts and then given up: the downloads and the hotfix manifest are removed, so the built-in set is in force,
/// whole, and the next check installs afresh. Given a <see cref="ReleaseFloor"/>, the install prepares its raised
/// record before the commit and puts it in place once the manifest is. Given a <see cref="KeptSet"/>, it keeps there
/// what it replaces of the set in force.
/// </para>
/// </summary>
internal sealed class BundleInstaller(string downloadFolder, string bundleFolder, string hotfixManifestPath, ReleaseFloor? floor = null, KeptSet? kept = null)
{
    /// <summary>The journal's name in the download folder; bundle names of this form are refused (<see cref="BundleNameRules"/>).</summary>
    public const string JOURNAL_FILE_NAME = "ABconfig.json.install";

    /// <summary>The new hotfix manifest in the download folder, written before the commit so that finishing needs no room.</summary>
    public const string NEXT_MANIFEST_FILE_NAME = "ABconfig.json.next";

    /// <summary>How many starts have begun to finish the committed install, in the download folder.</summary>
    public const string TRIES_FILE_NAME = "ABconfig.json.install.tries";

    /// <summary>The starts that may try to finish one install before it is given up.</summary>
    public const int MAX_FINISH_TRIES = 3;

    /// <summary>The ending of the hidden file a bundle is downloaded into (see <see cref="PartialPath"/>).</summary>
    public const string PARTIAL_SUFFIX = ".download";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // A start counts once, however often its checks try again: this start's try, once counted.
    private (bool Counted, int? Try) _thisStart;

    /// <summary>After an install is finished: the manifest it put in place. Raised again when a finish is repeated.</summary>
    public event Action<ABConfig>? Installed;

    /// <summary>After an install is given up (see <see cref="FinishInterrupted"/>): why.</summary>
    public event Action<string>? GaveUp;

    public string JournalPath => downloadFolder + "/" + JOURNAL_FILE_NAME;

    private string NextManifestPath => downloadFolder + "/" + NEXT_MANIFEST_FILE_NAME;

    private string TriesPath => downloadFolder + "/" + TRIES_FILE_NAME;

    /// <summary>
    /// True while a committed install is not finished: the bundle folder may hold part of the new set, so neither the
    /// saved manifest nor the downloads are to be used.
    /// </summary>
    public bool IsUnfinished => File.Exists(JournalPath);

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
    /// An error before the commit leaves everything as it was; one after it leaves the install to finish at a next start.
    /// <paramref name="removes"/> names the installed files to remove first; by default those the saved manifest lists and the new one does not.
    /// </summary>
    public void Install(ABConfig manifest, IEnumerable<string> downloadedNames, IEnumerable<string>? removes = null) =>
        RollForward(Commit(manifest, downloadedNames, removes));

    /// <summary>Writes the new manifest and then the install journal, the point from which the install goes forward whatever happens.</summary>
    public InstallJournal Commit(ABConfig manifest, IEnumerable<string> downloadedNames, IEnumerable<string>? removes = null)
    {
        var journal = new InstallJournal { Manifest = manifest, Moves = [.. downloadedNames], Removes = removes?.ToList() ?? NoLongerListed(manifest) };
        Directory.CreateDirectory(downloadFolder);
        // Left by an install given up half way: this one starts its own count.
        File.Delete(TriesPath);
        WriteToDisk(NextManifestPath, Utf8NoBom.GetBytes(JsonHelper.SerializeObject(manifest)));
        floor?.Prepare(manifest);
        kept?.Prepare(manifest);
        AtomicFile.Write(JournalPath, Utf8NoBom.GetBytes(JsonHelper.SerializeObject(journal)));
        return journal;
    }

    /// <summary>
    /// Finishes an install that a killed or failed start left behind; false when there was none. An error reaches the
    /// caller while the install may still be tried at later starts; the last try, or a journal that does not read, gives it up.
    /// </summary>
    public bool FinishInterrupted()
    {
        if (!IsUnfinished)
            return false;
        var journal = ReadJournal();
        if (journal is null)
        {
            // Written atomically, so this is damage from outside: no set can be trusted, the built-in one is used.
            GiveUp("the install journal is unreadable");
            return true;
        }
        var tries = CountTry();
        if (tries > MAX_FINISH_TRIES)
        {
            GiveUp(string.Format("the install was not finished in {0} tries", MAX_FINISH_TRIES));
            return true;
        }
        LogUtil.Log("ResourceUpdateManager,FinishInterruptedInstall,ResVersion:" + journal.Manifest!.ResVersion + ",moves:" + journal.Moves!.Count
            + ",removes:" + journal.Removes!.Count + ",try:" + (tries?.ToString(CultureInfo.InvariantCulture) ?? "uncounted"));
        try
        {
            RollForward(journal);
        }
        // Without a count of its own this try has to be the last: a bound that cannot be kept would not be one.
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && (tries is null || tries == MAX_FINISH_TRIES))
        {
            GiveUp(string.Format("the install could not be finished ({0}),try {1} of {2}", e.Message, tries?.ToString(CultureInfo.InvariantCulture) ?? "uncounted", MAX_FINISH_TRIES));
        }
        return true;
    }

    /// <summary>
    /// Finishes an install a killed or failed start left, as <see cref="FinishInterrupted"/> does, except that an error
    /// gives it up at once: afterwards no journal stands, and the hotfix manifest, if any, names the set the bundle
    /// folder holds. For a repair, which checks files against that manifest.
    /// </summary>
    /// <exception cref="IOException">Giving the install up failed too.</exception>
    public void FinishOrGiveUp()
    {
        try
        {
            FinishInterrupted();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUp(string.Format("the install could not be finished ({0}),the repair gives it up", e.Message));
        }
    }

    private InstallJournal? ReadJournal()
    {
        InstallJournal? journal;
        try
        {
            journal = JsonHelper.Deserialize<InstallJournal>(File.ReadAllBytes(JournalPath));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (journal?.Manifest is null || journal.Moves is null)
            return null;
        // A journal of a build that did not record removals removes nothing.
        journal.Removes ??= [];
        var unusable = BundleNameRules.FindProblem([.. journal.Moves.Select(n => new SingleBundleInfo { bundleName = n })]) is not null
            || journal.Removes.Any(n => BundleNameRules.Why(n) is not null);
        return unusable ? null : journal;
    }

    /// <summary>
    /// This start's try number, counted on the disk before the try so that a start that dies while finishing counts
    /// too; null when the count cannot be written.
    /// </summary>
    private int? CountTry()
    {
        if (_thisStart.Counted)
            return _thisStart.Try;
        int? thisTry;
        try
        {
            var done = File.Exists(TriesPath) && int.TryParse(File.ReadAllText(TriesPath), NumberStyles.None, CultureInfo.InvariantCulture, out var read) ? read : 0;
            thisTry = done + 1;
            if (thisTry <= MAX_FINISH_TRIES)
                AtomicFile.Write(TriesPath, Encoding.ASCII.GetBytes(thisTry.Value.ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            thisTry = null;
        }
        _thisStart = (true, thisTry);
        return thisTry;
    }

    /// <summary>
    /// Removes the downloads and the hotfix manifest, so the built-in set is in force, whole. The download folder, with
    /// the journal, goes last: a give-up cut short is done again at the next start.
    /// </summary>
    private void GiveUp(string reason)
    {
        LogUtil.LogError("ResourceUpdateManager,FinishInterruptedInstall," + reason + ",the downloaded and installed bundles are removed:" + JournalPath);
        DeleteFolder(bundleFolder);
        File.Delete(hotfixManifestPath);
        DeleteFolder(downloadFolder);
        GaveUp?.Invoke(reason);
    }

    // The names the saved hotfix manifest lists and the new one does not; downloadable content is not the update's to remove.
    private List<string> NoLongerListed(ABConfig manifest)
    {
        var saved = File.Exists(hotfixManifestPath) ? ABConfig.FromJson(File.ReadAllText(hotfixManifestPath)) : null;
        if (saved is null)
            return [];
        var listed = manifest.BundleInfoList.Select(b => b.bundleName).ToHashSet(StringComparer.Ordinal);
        return [.. saved.BundleInfoList.Select(b => b.bundleName!)
            .Where(name => !listed.Contains(name) && !name.StartsWith(CommonHelper.DLC_ASSETBUNDLE_NAME_PREFIX, StringComparison.Ordinal))];
    }

    private void RollForward(InstallJournal journal)
    {
        kept?.Begin();
        foreach (var name in journal.Removes!)
        {
            kept?.SetAside(name);
            RemoveInstalled(name);
        }
        foreach (var name in journal.Moves!)
        {
            var source = downloadFolder + "/" + name;
            // Already moved by an earlier, interrupted pass.
            if (!File.Exists(source))
                continue;
            var target = bundleFolder + "/" + name;
            kept?.SetAside(name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(source, target, overwrite: true);
        }
        PutManifestInPlace(journal.Manifest!);
        floor?.Raise(journal.Manifest!);
        // Told before the journal goes: a kill after it finishes again and tells again, never not at all.
        Installed?.Invoke(journal.Manifest!);
        // With the manifest saved nothing is left to finish; a folder left half deleted is litter the next update removes.
        File.Delete(JournalPath);
        DeleteFolder(downloadFolder);
    }

    /// <summary>Deletes an installed file, and the folders that held nothing else, so a new file may take a folder's name.</summary>
    private void RemoveInstalled(string name)
    {
        // Gone already, or a folder of the new set now: either way nothing of the old set is left there.
        if (!File.Exists(bundleFolder + "/" + name))
            return;
        File.Delete(bundleFolder + "/" + name);
        for (var slash = name.LastIndexOf('/'); slash > 0; slash = name.LastIndexOf('/', slash - 1))
        {
            var folder = bundleFolder + "/" + name[..slash];
            if (!Directory.Exists(folder) || Directory.EnumerateFileSystemEntries(folder).Any())
                break;
            Directory.Delete(folder);
        }
    }

    /// <summary>
    /// Renames the manifest written before the commit into place. Without it an earlier pass has done so, unless the
    /// journal lost it: then the saved manifest is written from the journal when it differs.
    /// </summary>
    private void PutManifestInPlace(ABConfig manifest)
    {
        if (File.Exists(NextManifestPath))
        {
            File.Move(NextManifestPath, hotfixManifestPath, overwrite: true);
            return;
        }
        var bytes = Utf8NoBom.GetBytes(JsonHelper.SerializeObject(manifest));
        if (!File.Exists(hotfixManifestPath) || !File.ReadAllBytes(hotfixManifestPath).AsSpan().SequenceEqual(bytes))
            AtomicFile.Write(hotfixManifestPath, bytes);
    }

    // A plain write, flushed: before the commit nothing reads the file, and after it the journal promises it whole.
    private static void WriteToDisk(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>The journal's content: the manifest to save, the names to move in and the names to remove first.</summary>
    internal sealed class InstallJournal
    {
        public ABConfig? Manifest;

        public List<string>? Moves;

        public List<string>? Removes;
    }
}
