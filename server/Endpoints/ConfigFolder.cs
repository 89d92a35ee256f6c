using System.Text.RegularExpressions;
using Game.Hotfix;

namespace GameShell.Server;

/// <summary>
/// The configuration folder the configuration endpoints answer from: published versions as "versions/ID.json"
/// (a JSON object of key to text) and the active version's id in "active". Read afresh on every request, so a
/// new version or a new active id shows at once.
/// </summary>
internal sealed partial class ConfigFolder(string folder)
{
    public const string ActiveFile = "active";
    public const string VersionsFolder = "versions";

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>
    /// The active version: its id and values, or (null, null) when "active" is missing or empty. A problem (an id
    /// that is not a plain name, a missing or unreadable version file) is described in <paramref name="problem"/>.
    /// </summary>
    public (string? Id, Dictionary<string, string?>? Values) ReadActive(out string? problem)
    {
        problem = null;
        var activePath = Path.Combine(Folder, ActiveFile);
        var id = File.Exists(activePath) ? File.ReadAllText(activePath).Trim() : "";
        if (id.Length == 0)
            return (null, null);
        // The id names a file, so it must be a plain name that cannot lead out of the versions folder.
        if (!VersionId().IsMatch(id))
        {
            problem = $"the active id '{id}' is not a version name (letters, digits, '.', '_', '-'; not starting with '.')";
            return (null, null);
        }
        var versionPath = Path.Combine(Folder, VersionsFolder, id + ".json");
        if (!File.Exists(versionPath))
        {
            problem = $"the active version '{id}' has no {VersionsFolder}/{id}.json";
            return (null, null);
        }
        Dictionary<string, string?>? values;
        try
        {
            values = JsonHelper.Deserialize<Dictionary<string, string?>?>(File.ReadAllBytes(versionPath));
        }
        catch (Newtonsoft.Json.JsonException)
        {
            values = null;
        }
        if (values is null)
            problem = $"{VersionsFolder}/{id}.json is not a JSON object of texts";
        return values is null ? (null, null) : (id, values);
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex VersionId();
}
