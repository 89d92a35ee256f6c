using Game.Hotfix;

namespace GameShell.Server;

/// <summary>
/// The published folder the update endpoints answer from: its manifest, the manifest's signature and its server
/// settings; or, when it holds a release file, the versions side by side that the file lists, each in a folder of
/// its own with its signed manifest.
/// </summary>
internal sealed class ContentFolder(string folder)
{
    public const string ServerSettingsFile = "server.json";

    public string Folder { get; } = Path.GetFullPath(folder);

    public string ManifestPath => Path.Combine(Folder, PathTool.ABConfigName);

    public string SignaturePath => Path.Combine(Folder, ManifestSignature.SIGNATURE_FILE_NAME);

    public string ServerSettingsPath => Path.Combine(Folder, ServerSettingsFile);

    public string ReleasePath => Path.Combine(Folder, ReleaseFile.FileName);

    /// <summary>The folder as it stands now, read afresh.</summary>
    /// <exception cref="IOException">A file vanished or could not be read while being read.</exception>
    public Publication Read()
    {
        if (File.Exists(ReleasePath))
            return new Publication(null, null, ReadServerSettings(), null, null, ReadRelease());
        var manifestBytes = File.Exists(ManifestPath) ? File.ReadAllBytes(ManifestPath) : null;
        var signatureBytes = File.Exists(SignaturePath) ? File.ReadAllBytes(SignaturePath) : null;
        var manifest = manifestBytes is null ? null : ABConfig.FromJson(System.Text.Encoding.UTF8.GetString(manifestBytes));
        var problem = manifestBytes is null ? "no published " + PathTool.ABConfigName
            : manifest is null ? PathTool.ABConfigName + " is unreadable or names an unusable bundle"
            : null;
        return new Publication(manifest, problem, ReadServerSettings(), manifestBytes, signatureBytes);
    }

    // The release file, and the manifest of each version it lists as it is on disk, unverified.
    private ReleaseState ReadRelease()
    {
        var file = ReleaseFile.Read(File.ReadAllBytes(ReleasePath), out var problem);
        var versions = new Dictionary<int, VersionPublication>();
        foreach (var listed in file?.versions ?? [])
            versions[listed.resVersion] = ReadVersion(listed.resVersion);
        return new ReleaseState(file, problem, versions);
    }

    private VersionPublication ReadVersion(int resVersion)
    {
        var folder = Path.Combine(Folder, ReleaseFile.VersionPath(resVersion));
        var manifestPath = Path.Combine(folder, PathTool.ABConfigName);
        var signaturePath = Path.Combine(folder, ManifestSignature.SIGNATURE_FILE_NAME);
        var manifestBytes = File.Exists(manifestPath) ? File.ReadAllBytes(manifestPath) : null;
        var signatureBytes = File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : null;
        var manifest = manifestBytes is null ? null : ABConfig.FromJson(System.Text.Encoding.UTF8.GetString(manifestBytes));
        var problem = manifestBytes is null ? $"no published {ReleaseFile.VersionPath(resVersion)}/{PathTool.ABConfigName}"
            : manifest is null ? $"{ReleaseFile.VersionPath(resVersion)}/{PathTool.ABConfigName} is unreadable or names an unusable bundle"
            : manifest.ResVersion != resVersion ? $"{ReleaseFile.VersionPath(resVersion)}/{PathTool.ABConfigName} is ResVersion {manifest.ResVersion}"
            : null;
        return new VersionPublication(resVersion, problem is null ? manifest : null, problem, manifestBytes, signatureBytes);
    }

    // Defaults when the file is missing, null when it does not read.
    private ServerSettings? ReadServerSettings() =>
        File.Exists(ServerSettingsPath) ? JsonHelper.DeserializeObject<ServerSettings>(File.ReadAllText(ServerSettingsPath)) : new ServerSettings();
}

/// <summary>
/// One state of the content folder, read together: the manifest (null with the reason in <see cref="Problem"/>),
/// its bytes and its signature's bytes as they were read, and the server settings (null when they do not read).
/// A folder of versions side by side has no manifest of its own but its <see cref="Release"/>.
/// </summary>
internal sealed record Publication(ABConfig? Manifest, string? Problem, ServerSettings? Settings, byte[]? ManifestBytes, byte[]? SignatureBytes,
    ReleaseState? Release = null);

/// <summary>
/// The release file (null, with the reason in <see cref="Problem"/>, when it does not read) and each version it
/// lists, by resource version.
/// </summary>
internal sealed record ReleaseState(ReleaseFile? File, string? Problem, IReadOnlyDictionary<int, VersionPublication> Versions)
{
    /// <summary>The listed version whose manifest can be answered with, or null.</summary>
    public VersionPublication? Answerable(int resVersion) =>
        Versions.TryGetValue(resVersion, out var version) && version.Manifest is not null ? version : null;
}

/// <summary>One version's folder: its manifest (null, with the reason in <see cref="Problem"/>, when it cannot be answered with) and the bytes read.</summary>
internal sealed record VersionPublication(int ResVersion, ABConfig? Manifest, string? Problem, byte[]? ManifestBytes, byte[]? SignatureBytes);

/// <summary>The content folder's "server.json".</summary>
internal sealed class ServerSettings
{
    /// <summary>Application versions below this one are told to update from the store; "" (the default) tells no one.</summary>
    public string minAppVersion = "";
}
