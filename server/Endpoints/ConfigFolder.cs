using System.Text.RegularExpressions;
using Game.Hotfix;

namespace GameShell.Server;

/// <summary>
/// The configuration folder the configuration endpoints answer from: published versions as "versions/ID.json"
/// (a JSON object of key to text) and the active version's id in "active". A stamp (the active id and the size and
/// time of the version file it names) tells cheaply whether the folder moved, so it is read again only then.
/// </summary>
internal sealed partial class ConfigFolder(string folder)
{
    public const string ActiveFile = "active";
    public const string VersionsFolder = "versions";

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The stamp of the folder as it is now: it moves whenever a read could give another answer.</summary>
    public string Stamp()
    {
        try
        {
            var id = ReadActiveId();
            return StampOf(id, VersionFile(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(e);
        }
    }

    /// <summary>
    /// The active version with the stamp of the very files it came from: its id and values, or none when "active"
    /// is missing or empty. A problem (an id that is not a plain name, a missing or unreadable version file, a
    /// folder that does not read) is described in <see cref="ConfigRead.Problem"/>.
    /// </summary>
    public ConfigRead Read()
    {
        try
        {
            var id = ReadActiveId();
            var file = VersionFile(id);
            var stamp = StampOf(id, file);
            var (values, problem) = ReadVersion(id, file);
            // A version file that changed while it was read may be half written: without a stamp it is never taken for settled.
            if (file is not null && StampOf(id, new FileInfo(file.FullName)) != stamp)
                stamp = null;
            return new ConfigRead(stamp, values is null ? null : id, values, problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ConfigRead(Unreadable(e), null, null, "the configuration folder did not read: " + e.Message);
        }
    }

    private string ReadActiveId()
    {
        var activePath = Path.Combine(Folder, ActiveFile);
        return File.Exists(activePath) ? File.ReadAllText(activePath).Trim() : "";
    }

    // The id names a file, so only a plain name that cannot lead out of the versions folder names one.
    private FileInfo? VersionFile(string id) =>
        VersionId().IsMatch(id) ? new FileInfo(Path.Combine(Folder, VersionsFolder, id + ".json")) : null;

    private static (Dictionary<string, string?>? Values, string? Problem) ReadVersion(string id, FileInfo? file)
    {
        if (id.Length == 0)
            return (null, null);
        if (file is null)
            return (null, $"the active id '{id}' is not a version name (letters, digits, '.', '_', '-'; not starting with '.')");
        if (!file.Exists)
            return (null, $"the active version '{id}' has no {VersionsFolder}/{id}.json");
        Dictionary<string, string?>? values;
        try
        {
            values = JsonHelper.Deserialize<Dictionary<string, string?>?>(File.ReadAllBytes(file.FullName));
        }
        catch (Newtonsoft.Json.JsonException)
        {
            values = null;
        }
        return values is null ? (null, $"{VersionsFolder}/{id}.json is not a JSON object of texts") : (values, null);
    }

    private static string StampOf(string id, FileInfo? file) =>
        id + "|" + (file is { Exists: true } ? $"{file.Length}:{file.LastWriteTimeUtc.Ticks}" : "-");

    private static string Unreadable(Exception e) => "unreadable: " + e.Message;

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex VersionId();
}

/// <summary>
/// One read of the configuration folder: the stamp of the files it came from (null when they moved while they were
/// read), the active version's id and values (both null when none is active or it cannot be read), and why not.
/// </summary>
internal sealed record ConfigRead(string? Stamp, string? Id, Dictionary<string, string?>? Values, string? Problem);
