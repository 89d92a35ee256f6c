namespace Game.Hotfix;

public sealed partial class InstalledContent
{
    private BundleInstaller? _installer;
    private long? _fetchedForInstall;
    private TemporaryManifest? _temporary;
    private ReleaseFloor? _floor;

    /// <summary>The writer: stages downloads and installs them with the manifest that names them, crash-safely.</summary>
    internal BundleInstaller Installer => _installer ??= NewInstaller();

    /// <summary>The temporary manifest of the download run.</summary>
    internal TemporaryManifest Temporary => _temporary ??= new TemporaryManifest(TemporaryManifestPath);

    /// <summary>How far back the release server type may take the device; raised by every install.</summary>
    internal ReleaseFloor Floor => _floor ??= ReleaseFloor.ForRunningApplication();

    /// <summary>True while an install or a revert stands committed and unfinished: only the built-in set is whole.</summary>
    public bool IsInstallUnfinished => Installer.IsUnfinished || LastKnownGood.IsUnfinished;

    /// <summary>
    /// Moves the named staged bundles into the bundle folder and puts <paramref name="manifest"/> in force as the hotfix
    /// manifest, as one step that survives a kill (<see cref="BundleInstaller.Install"/>). An error after the commit
    /// leaves the install unfinished, and the built-in set in force for the rest of this start.
    /// <paramref name="fetchedBytes"/>, the bytes the update fetched, goes into the outcome record.
    /// </summary>
    internal void Install(ABConfig manifest, IEnumerable<string> stagedNames, long? fetchedBytes = null)
    {
        _fetchedForInstall = fetchedBytes;
        try
        {
            Installer.Install(manifest, stagedNames);
        }
        catch when (Installer.IsUnfinished)
        {
            _hotfix = (true, EHotfixManifest.Unfinished, null, null);
            throw;
        }
        finally
        {
            _fetchedForInstall = null;
        }
    }

    /// <summary>
    /// Finishes an install a killed or failed start left, or gives it up (see <see cref="BundleInstaller.FinishInterrupted"/>).
    /// The manifest the finished install put in place; null when there was none to finish, or it was given up.
    /// </summary>
    /// <exception cref="IOException">The install could not be finished at this try; it stands for a later one.</exception>
    internal ABConfig? FinishInterruptedInstall()
    {
        ABConfig? finished = null;
        void OnInstalled(ABConfig manifest) => finished = manifest;
        Installer.Installed += OnInstalled;
        try
        {
            Installer.FinishInterrupted();
        }
        finally
        {
            Installer.Installed -= OnInstalled;
        }
        return finished;
    }

    /// <summary>
    /// Deletes the downloads of an older installed version: both download folders and the hotfix manifest. What cannot
    /// be deleted is logged and the start goes on. The manifest read at this start stays in use until
    /// <see cref="ForgetHotfix"/>.
    /// </summary>
    public void DeleteCachedFiles()
    {
        Delete(BundleFolder, static path => Directory.Delete(path, recursive: true), Directory.Exists);
        Delete(DownloadFolder, static path => Directory.Delete(path, recursive: true), Directory.Exists);
        Delete(HotfixManifestPath, File.Delete, File.Exists);
        Delete(ChunkListsPath, File.Delete, File.Exists);
        _chunkLists = (true, null);
        if (ReadHotfix().State == EHotfixManifest.InForce)
            _hotfix = _hotfix with { State = EHotfixManifest.Absent, Text = null };

        static void Delete(string path, Action<string> delete, Func<string, bool> exists)
        {
            if (!exists(path))
                return;
            try
            {
                delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogUtil.LogError("HotfixStarter,DeleteCachedFiles,could not delete " + path + ",error:" + e.Message);
            }
        }
    }

    /// <summary>
    /// Drops the downloaded set and puts the packaged one in force, which is always whole: for a set that fails where
    /// no earlier one is kept to go back to. The hotfix manifest goes first, so from then on nothing takes a download,
    /// whatever a kill leaves of the rest; then any install journal (until it goes, a kill leaves the install to finish
    /// whole), the staged downloads and the installed ones.
    /// The outcome is recorded as reverted, with <paramref name="reason"/>.
    /// </summary>
    /// <exception cref="IOException">A file could not be removed; what was removed stays so, and the call can be repeated.</exception>
    public void FallBackToPackaged(string reason)
    {
        var dropped = Hotfix?.ResVersion;
        File.Delete(HotfixManifestPath);
        _hotfix = (true, EHotfixManifest.Absent, null, null);
        // Before the files it names: a journal left with part of them would finish with bundles missing.
        if (Directory.Exists(DownloadFolder))
            File.Delete(Installer.JournalPath);
        FileHelper.DeleteFolder(DownloadFolder);
        FileHelper.DeleteFolder(BundleFolder);
        DropChunkLists();
        Temporary.Clear();
        LogUtil.LogWarning("InstalledContent,FallBackToPackaged,the downloaded set " + (dropped?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(none in force)")
            + " is dropped,the packaged set " + BuiltIn?.ResVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is used:" + reason);
        RecordOutcome(EUpdateOutcome.Reverted, BuiltIn, reason);
    }

    private BundleInstaller NewInstaller()
    {
        var installer = new BundleInstaller(DownloadFolder, BundleFolder, HotfixManifestPath, Floor, Kept);
        installer.Installed += OnInstalled;
        installer.GaveUp += OnGaveUp;
        return installer;
    }

    // The writer's word is what is in force: the disk need not be read again.
    private void OnInstalled(ABConfig manifest)
    {
        _hotfix = Util.IsHotFixEnable
            ? (true, EHotfixManifest.InForce, manifest, JsonHelper.SerializeObject(manifest))
            : (true, EHotfixManifest.Absent, null, null);
        RecordOutcome(EUpdateOutcome.Installed, manifest, null, _fetchedForInstall);
    }

    private void OnGaveUp(string reason)
    {
        _hotfix = (true, EHotfixManifest.Absent, null, null);
        RecordOutcome(EUpdateOutcome.Abandoned, BuiltIn, reason);
    }
}
