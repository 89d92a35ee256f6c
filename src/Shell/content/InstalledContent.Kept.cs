namespace Game.Hotfix;

public sealed partial class InstalledContent
{
    private KeptSet? _kept;
    private LastKnownGood? _lastKnownGood;

    /// <summary>Where an install keeps the files it replaces, and their manifest, until the set it put in force is proven.</summary>
    public string KeptFolder => _host.Paths.PersistentDataFolder + "/" + KeptSet.FOLDER_NAME;

    /// <summary>The manifests this device reverted, which the check does not install again.</summary>
    public string RevertedManifestsPath => _host.Paths.PersistentDataFolder + "/" + RevertedManifests.FILE_NAME;

    /// <summary>The set kept beside the one in force, for the installer to fill.</summary>
    internal KeptSet Kept => _kept ??= new KeptSet(KeptFolder, BundleFolder, HotfixManifestPath);

    /// <summary>The set on trial, the revert to the kept one, and the manifests reverted.</summary>
    internal LastKnownGood LastKnownGood => _lastKnownGood ??= NewLastKnownGood();

    private LastKnownGood NewLastKnownGood()
    {
        // The reverter's word is what is in force, as the installer's is, also when it finishes a revert a kill cut short.
        var reverter = new BundleInstaller(KeptFolder, BundleFolder, HotfixManifestPath);
        reverter.Installed += manifest => _hotfix = Util.IsHotFixEnable
            ? (true, EHotfixManifest.InForce, manifest, JsonHelper.SerializeObject(manifest))
            : (true, EHotfixManifest.Absent, null, null);
        reverter.GaveUp += OnGaveUp;
        var lastKnownGood = new LastKnownGood(Kept, reverter, new RevertedManifests(RevertedManifestsPath), Floor, FallBackToPackaged);
        lastKnownGood.Proven += manifest => RecordOutcome(EUpdateOutcome.Proven, manifest, null);
        lastKnownGood.Reverted += (manifest, reason) => RecordOutcome(EUpdateOutcome.Reverted, manifest, reason);
        return lastKnownGood;
    }
}
