using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The last known good set, beside the set in force. An install keeps the files it replaces or removes in the bundle
/// folder, and the manifest they belonged to, in a folder of their own until the set it put in force is proven; a
/// proven set drops them (<see cref="Drop"/>), a failed one is reverted to them (<see cref="Revert"/>). Besides the kept
/// files, under names no bundle may take, the folder holds the record (<see cref="RECORD_FILE_NAME"/>: the kept manifest,
/// or none for the packaged set, and the digest of the set on trial) and the start marker (<see cref="TrialMarker"/>).
/// One set is kept at a time: an install over a set still on trial keeps the files of the proven set, never those of
/// the set on trial.
/// </summary>
internal sealed class KeptSet(string keptFolder, string bundleFolder, string hotfixManifestPath)
{
    /// <summary>The kept folder's name in the persistent data folder.</summary>
    public const string FOLDER_NAME = "AssetBundles_Kept";

    /// <summary>The record's name in the kept folder.</summary>
    public const string RECORD_FILE_NAME = "ABconfig.json.kept";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // For one roll-forward of an install: the kept set's entries and those of the set being replaced, by name.
    private (Dictionary<string, SingleBundleInfo> Kept, Dictionary<string, SingleBundleInfo> Replaced)? _aside;

    public string Folder => keptFolder;

    /// <summary>The start marker of the set on trial.</summary>
    public TrialMarker Marker => new(keptFolder + "/" + TrialMarker.FILE_NAME);

    private string RecordPath => keptFolder + "/" + RECORD_FILE_NAME;

    // The record an install has prepared, put in place once its journal is committed.
    private string NextRecordPath => RecordPath + ".next";

    /// <summary>
    /// The record of the set on trial when that set is the one saved as the hotfix manifest; null when no set is on
    /// trial: the one in force is proven, or was put there by something other than an install (a wipe, a repair, a
    /// give-up), which leaves the kept files stale.
    /// </summary>
    public KeptRecord? Trial()
    {
        var record = Read(RecordPath);
        return record is not null && record.Trial == Digest(ReadSaved()) ? record : null;
    }

    /// <summary>
    /// Before an install's commit: prepares the record of the set it puts on trial. The set in force is the one to
    /// keep unless it is on trial itself; then the proven set it was installed over stays the kept one.
    /// </summary>
    public void Prepare(ABConfig next)
    {
        var saved = ReadSaved();
        var record = Read(RecordPath);
        if (record is null || record.Trial != Digest(saved))
        {
            DeleteFolder(keptFolder);
            record = new KeptRecord { Manifest = saved };
        }
        record.Trial = ReleaseFloor.Digest(next);
        record.TrialResVersion = next.ResVersion;
        Directory.CreateDirectory(keptFolder);
        using var file = new FileStream(NextRecordPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        file.Write(Utf8NoBom.GetBytes(JsonHelper.SerializeObject(record)));
        file.Flush(flushToDisk: true);
    }

    /// <summary>
    /// At the start of an install's roll-forward, before it changes the bundle folder: puts the prepared record in
    /// place, with a new start count, and reads what <see cref="SetAside"/> needs. Repeats safely.
    /// </summary>
    public void Begin()
    {
        if (File.Exists(NextRecordPath))
        {
            // The count belongs to the set that was on trial; the marker goes first, so a kill in between loses nothing.
            File.Delete(Marker.Path);
            File.Move(NextRecordPath, RecordPath, overwrite: true);
        }
        var record = Read(RecordPath);
        _aside = record is null ? null : (Index(record.Manifest), Index(ReadSaved()));
    }

    /// <summary>
    /// Before the install overwrites or removes the bundle folder's file of <paramref name="name"/>: moves it into the
    /// kept folder when it is the kept set's copy (the set being replaced has the kept entry for it) and none is kept.
    /// </summary>
    public void SetAside(string name)
    {
        if (_aside is not var (kept, replaced))
            return;
        var path = bundleFolder + "/" + name;
        var keptPath = keptFolder + "/" + name;
        if (!File.Exists(path) || File.Exists(keptPath)
            || !kept.TryGetValue(name, out var keptEntry) || !replaced.TryGetValue(name, out var inForce) || !keptEntry.Equals(inForce))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(keptPath)!);
        File.Move(path, keptPath);
    }

    /// <summary>The set on trial is proven: the record goes first, so a kill after it leaves litter and no kept set.</summary>
    public void Drop()
    {
        File.Delete(RecordPath);
        DeleteFolder(keptFolder);
    }

    /// <summary>Removes a kept folder that no set on trial needs (<see cref="Trial"/> is null), left by a drop or a wipe cut short.</summary>
    public void DropStale()
    {
        if (Directory.Exists(keptFolder) && Trial() is null)
            Drop();
    }

    /// <summary>
    /// Puts <paramref name="keptManifest"/>'s set back in force in place of the set on trial, through
    /// <paramref name="reverter"/>'s journal (an installer over the kept folder), so that a kill at any step leaves one
    /// whole set: the kept files are moved back, the files the set on trial brought are removed, and the kept manifest
    /// is saved. The kept folder is gone after.
    /// </summary>
    public void Revert(ABConfig keptManifest, BundleInstaller reverter)
    {
        var onTrial = ReadSaved()!;
        var moves = KeptNames();
        var moved = moves.ToHashSet(StringComparer.Ordinal);
        var kept = Index(keptManifest);
        // What the set on trial changed and nothing is kept for: it brought the file, the kept set had none there.
        var removes = onTrial.BundleInfoList
            .Where(e => !moved.Contains(e.bundleName!) && !(kept.TryGetValue(e.bundleName!, out var k) && k.Equals(e))
                && !e.bundleName!.StartsWith(CommonHelper.DLC_ASSETBUNDLE_NAME_PREFIX, StringComparison.Ordinal))
            .Select(e => e.bundleName!).ToList();
        reverter.Install(keptManifest, moves, removes);
    }

    // The kept files by their bundle names; the record, the marker and a revert's own files have names no bundle takes.
    private List<string> KeptNames() => !Directory.Exists(keptFolder) ? [] :
        [.. Directory.EnumerateFiles(keptFolder, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(keptFolder, file).Replace('\\', '/'))
            .Where(name => BundleNameRules.Why(name) is null)
            .Order(StringComparer.Ordinal)];

    private ABConfig? ReadSaved() =>
        File.Exists(hotfixManifestPath) ? ABConfig.FromJson(File.ReadAllText(hotfixManifestPath)) : null;

    private static string? Digest(ABConfig? manifest) => manifest is null ? null : ReleaseFloor.Digest(manifest);

    private static Dictionary<string, SingleBundleInfo> Index(ABConfig? manifest) => manifest?.IndexByName() ?? new(StringComparer.Ordinal);

    private static KeptRecord? Read(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return JsonHelper.Deserialize<KeptRecord>(File.ReadAllBytes(path)) is { Trial: not null } record ? record : null;
        }
        catch (Newtonsoft.Json.JsonException)
        {
            // Written whole before it is put in place, so this is damage from outside: nothing kept can be trusted.
            return null;
        }
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
