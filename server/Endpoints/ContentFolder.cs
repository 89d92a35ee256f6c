using Game.Hotfix;

namespace GameShell.Server;

/// <summary>The published folder the update endpoints answer from: its manifest, the manifest's signature and its server settings.</summary>
internal sealed class ContentFolder(string folder)
{
    public const string ServerSettingsFile = "server.json";

    public string Folder { get; } = Path.GetFullPath(folder);

    public string ManifestPath => Path.Combine(Folder, PathTool.ABConfigName);

    public string SignaturePath => Path.Combine(Folder, ManifestSignature.SIGNATURE_FILE_NAME);

    public string ServerSettingsPath => Path.Combine(Folder, ServerSettingsFile);

    /// <summary>The folder as it stands now, read afresh.</summary>
    /// <exception cref="IOException">A file vanished or could not be read while being read.</exception>
    public Publication Read()
    {
        var manifestBytes = File.Exists(ManifestPath) ? File.ReadAllBytes(ManifestPath) : null;
        var signatureBytes = File.Exists(SignaturePath) ? File.ReadAllBytes(SignaturePath) : null;
        var manifest = manifestBytes is null ? null : ABConfig.FromJson(System.Text.Encoding.UTF8.GetString(manifestBytes));
        var problem = manifestBytes is null ? "no published " + PathTool.ABConfigName
            : manifest is null ? PathTool.ABConfigName + " is unreadable or names an unusable bundle"
            : null;
        return new Publication(manifest, problem, ReadServerSettings(), manifestBytes, signatureBytes);
    }

    // Defaults when the file is missing, null when it does not read.
    private ServerSettings? ReadServerSettings() =>
        File.Exists(ServerSettingsPath) ? JsonHelper.DeserializeObject<ServerSettings>(File.ReadAllText(ServerSettingsPath)) : new ServerSettings();
}

/// <summary>
/// One state of the content folder, read together: the manifest (null with the reason in <see cref="Problem"/>),
/// its bytes and its signature's bytes as they were read, and the server settings (null when they do not read).
/// </summary>
internal sealed record Publication(ABConfig? Manifest, string? Problem, ServerSettings? Settings, byte[]? ManifestBytes, byte[]? SignatureBytes);

/// <summary>The content folder's "server.json".</summary>
internal sealed class ServerSettings
{
    /// <summary>Application versions below this one are told to update from the store; "" (the default) tells no one.</summary>
    public string minAppVersion = "";
}
