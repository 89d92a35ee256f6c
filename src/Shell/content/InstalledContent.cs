using GameShell.Engine;
using GameShell.Engine.Resources;

namespace Game.Hotfix;

/// <summary>
/// The one owner of the installed content of a data folder: the built-in, hotfix and temporary manifests, the install
/// journal, where each name lives (packaged, installed, staged, partial), the digest checks and the rules that say which
/// copy of a name a reader takes (<see cref="ECopyRule"/>). The start-up controller, the update manager, code loading,
/// scene entry and game code ask it; the installer (<see cref="BundleInstaller"/>) is its writer, so what an install puts
/// in place is known here without reading the disk again. Each manifest is read once a start, on first use, and again
/// only after <see cref="Reload"/>. One per engine host, in the shell's context; main thread only.
/// </summary>
public sealed partial class InstalledContent : IResourceSource
{
    /// <summary>The record of the last update's outcome, in the persistent data folder.</summary>
    public const string OUTCOME_FILE_NAME = "UpdateOutcome.json";

    private readonly EngineHost _host;
    private (bool Read, ABConfig? Manifest, string? Text) _builtIn;
    private (bool Read, EHotfixManifest State, ABConfig? Manifest, string? Text) _hotfix;

    /// <summary>The content of <paramref name="host"/>'s packaged and persistent data folders.</summary>
    public InstalledContent(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        var persistent = host.Paths.PersistentDataFolder;
        PackagedFolder = host.Paths.PackagedDataFolder + "/AssetBundles";
        BundleFolder = persistent + "/AssetBundles";
        DownloadFolder = persistent + "/AssetBundles_Downloaded";
        HotfixManifestPath = persistent + "/" + PathTool.ABConfigName;
        TemporaryManifestPath = DownloadFolder + "/" + PathTool.ABConfigName;
        OutcomePath = persistent + "/" + OUTCOME_FILE_NAME;
        Reports = new UpdateReports(persistent);
    }

    /// <summary>The update outcome reports waiting for the update server.</summary>
    public UpdateReports Reports { get; }

    /// <summary>The packaged bundles and code files, read-only.</summary>
    public string PackagedFolder { get; }

    /// <summary>The installed downloads: the bundles the hotfix manifest names in another version than the built-in one.</summary>
    public string BundleFolder { get; }

    /// <summary>Where a download run stages its bundles until they are installed together.</summary>
    public string DownloadFolder { get; }

    /// <summary>The hotfix manifest: what the last finished install put in force.</summary>
    public string HotfixManifestPath { get; }

    /// <summary>The manifest of the bundles a download run has staged so far.</summary>
    public string TemporaryManifestPath { get; }

    /// <summary>The record of the last update's outcome (<see cref="UpdateOutcome"/>).</summary>
    public string OutcomePath { get; }

    /// <summary>The file name a bundle is stored under: web builds carry the digest in it, others the plain name.</summary>
    public static string FileNameOf(SingleBundleInfo entry) =>
        Util.IsWebGL ? Util.AppendHashToAssetBundleName(entry.bundleName!, entry.md5 ?? "") : entry.bundleName!;

    /// <summary>A file of the packaged folder.</summary>
    public string PackagedPath(string fileName) => PackagedFolder + "/" + fileName;

    /// <summary>A file of the bundle folder, where installs put the downloads.</summary>
    public string InstalledPath(string fileName) => BundleFolder + "/" + fileName;

    /// <summary>A bundle staged in the download folder, checked, waiting for the install.</summary>
    public string StagedPath(string fileName) => DownloadFolder + "/" + fileName;

    /// <summary>The hidden file of the download folder a bundle's bytes arrive in before they are checked.</summary>
    public string PartialPath(string bundleName) => Installer.PartialPath(bundleName);

    /// <summary>The built-in manifest, packaged with the application; null when it is missing or does not read.</summary>
    public ABConfig? BuiltIn => ReadBuiltIn().Manifest;

    /// <summary>The built-in manifest's text as packaged; null when there is none.</summary>
    public string? BuiltInText => ReadBuiltIn().Text;

    /// <summary>
    /// The hotfix manifest this start uses; null while there is none in force. A file that is missing or does not read
    /// counts as absent, and so does one beside an unfinished install. Once read, it changes only by an install, by
    /// <see cref="ForgetHotfix"/> or by <see cref="Reload"/>: <see cref="DeleteCachedFiles"/> removes the file and leaves it in use.
    /// </summary>
    public ABConfig? Hotfix => ReadHotfix().Manifest;

    /// <summary>What was found of the hotfix manifest: in force, absent, unreadable, or beside an unfinished install.</summary>
    public EHotfixManifest HotfixState => ReadHotfix().State;

    /// <summary>The hotfix manifest's text as it was read or written; null when none is in force.</summary>
    public string? HotfixText => ReadHotfix().Text;

    /// <summary>
    /// The manifest of what the device holds: the built-in entries with the hotfix ones over them (<see cref="Merge"/>),
    /// or the built-in manifest itself when no hotfix manifest is in force.
    /// </summary>
    public ABConfig? DeviceManifest() => Hotfix is { } hotfix && BuiltIn is { } builtIn ? Merge(builtIn, hotfix) : BuiltIn;

    /// <summary>
    /// The built-in entries in their order, each hotfix entry in place of the first one of its name (case-sensitive)
    /// or appended; the entry objects are shared with the two manifests, and the version is the hotfix one.
    /// </summary>
    public static ABConfig Merge(ABConfig resource, ABConfig hotfix)
    {
        var merged = new ABConfig { ResVersion = hotfix.ResVersion, BundleInfoList = [.. resource.BundleInfoList] };
        // Each name's first position, so that manifests of many thousand entries merge in time that grows with their size.
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = merged.BundleInfoList.Count - 1; i >= 0; i--)
        {
            if (merged.BundleInfoList[i].bundleName is { } name)
                positions[name] = i;
        }
        foreach (var hotEntry in hotfix.BundleInfoList)
        {
            if (hotEntry.bundleName is { } name && positions.TryGetValue(name, out var at))
            {
                merged.BundleInfoList[at] = hotEntry;
                continue;
            }
            if (hotEntry.bundleName is { } added)
                positions[added] = merged.BundleInfoList.Count;
            merged.BundleInfoList.Add(hotEntry);
        }
        return merged;
    }

    /// <summary>Forgets what was read, so the next ask reads the manifests again: a start that runs again from its first step.</summary>
    public void Reload()
    {
        _builtIn = default;
        _hotfix = default;
    }

    /// <summary>
    /// Stops using the hotfix manifest for the rest of this start (its downloads are stale), whatever the file holds.
    /// </summary>
    public void ForgetHotfix() => _hotfix = (true, EHotfixManifest.Absent, null, null);

    private (bool Read, ABConfig? Manifest, string? Text) ReadBuiltIn()
    {
        if (!_builtIn.Read)
        {
            var text = _host.Resources.LoadText(PathTool.ABConfigNameWithoutExtension);
            _builtIn = (true, ABConfig.FromJson(text), text);
        }
        return _builtIn;
    }

    private (bool Read, EHotfixManifest State, ABConfig? Manifest, string? Text) ReadHotfix()
    {
        if (_hotfix.Read)
            return _hotfix;
        if (IsInstallUnfinished)
        {
            // Its bundles may belong to two sets: only the built-in set is whole.
            _hotfix = (true, EHotfixManifest.Unfinished, null, null);
        }
        else if (Util.IsHotFixEnable && File.Exists(HotfixManifestPath))
        {
            var text = FileHelper.ReadStringFromFile(HotfixManifestPath, false);
            _hotfix = ABConfig.FromJson(text) is { } manifest
                ? (true, EHotfixManifest.InForce, manifest, text)
                : (true, EHotfixManifest.Unreadable, null, null);
        }
        else
        {
            _hotfix = (true, EHotfixManifest.Absent, null, null);
        }
        return _hotfix;
    }
}
