using Game.Hotfix;

namespace GameShell.Server;

/// <summary>
/// The published folder the update endpoints answer from. Read afresh on every request, so a new publication shows
/// at once and the server holds no state of its own.
/// </summary>
internal sealed class ContentFolder(string folder)
{
    public const string ServerSettingsFile = "server.json";

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The published server manifest, or null when there is none or it is unusable (the reason in <paramref name="problem"/>).</summary>
    public ABConfig? ReadManifest(out string? problem)
    {
        var path = Path.Combine(Folder, PathTool.ABConfigName);
        if (!File.Exists(path))
        {
            problem = "no published " + PathTool.ABConfigName;
            return null;
        }
        var manifest = ABConfig.FromJson(File.ReadAllText(path));
        problem = manifest is null ? PathTool.ABConfigName + " is unreadable or names an unusable bundle" : null;
        return manifest;
    }

    /// <summary>The folder's server settings; defaults when the file is missing, null when it does not read.</summary>
    public ServerSettings? ReadServerSettings()
    {
        var path = Path.Combine(Folder, ServerSettingsFile);
        return File.Exists(path) ? JsonHelper.DeserializeObject<ServerSettings>(File.ReadAllText(path)) : new ServerSettings();
    }
}

/// <summary>The content folder's "server.json".</summary>
internal sealed class ServerSettings
{
    /// <summary>Application versions below this one are told to update from the store; "" (the default) tells no one.</summary>
    public string minAppVersion = "";
}
