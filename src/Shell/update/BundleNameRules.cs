using Newtonsoft.Json;

namespace Game.Hotfix;

/// <summary>
/// What makes a manifest's bundle names usable. Names become file paths under the bundle and download folders, so a
/// name that could reach outside them (rooted, "..", a backslash, a drive or stream colon, a control character) is
/// refused, and so is a name given twice, since both entries would share one file. Forward-slash subfolders are fine,
/// but not empty or "." folder parts, which would let two spellings share one file, nor hidden parts (".name"): static
/// hosts never serve dot-files, so such a bundle would be fetched again for ever, and the download folder keeps its own
/// hidden files (downloads in progress, writes under way) beside the bundles. The manifest's own file name and
/// the names beside it ("ABconfig.json", "ABconfig.json.*", in any letter case) are reserved: a bundle of that name
/// would overwrite the manifest or its signature in a content folder, or the temporary manifest in the download folder.
/// Nor may one name be a folder of another ("zz" and "zz/x.ab"): one path cannot be a file and a folder at once.
/// </summary>
internal static class BundleNameRules
{
    /// <summary>A description of the first unusable entry, or null when every entry is fine.</summary>
    public static string? FindProblem(IReadOnlyList<SingleBundleInfo?> entries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Each folder some name lies in, with the first name that needs it.
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var name = entries[i]?.bundleName;
            var reason = entries[i] is null ? "entry is null" : Why(name);
            if (reason is null && !seen.Add(name!))
                reason = "bundleName is repeated";
            reason ??= FolderClash(name!, seen, folders);
            if (reason is not null)
                return string.Format("entry {0},{1},bundleName:{2}", i, reason, JsonConvert.ToString(name));
        }
        return null;
    }

    private static string? FolderClash(string name, HashSet<string> names, Dictionary<string, string> folders)
    {
        if (folders.TryGetValue(name, out var inside))
            return "bundleName is the folder of another bundleName " + JsonConvert.ToString(inside);
        for (var slash = name.IndexOf('/'); slash >= 0; slash = name.IndexOf('/', slash + 1))
        {
            var folder = name[..slash];
            if (names.Contains(folder))
                return "bundleName lies in a folder that another bundleName names as a file " + JsonConvert.ToString(folder);
            folders.TryAdd(folder, name);
        }
        return null;
    }

    /// <summary>Why a single name is unusable, or null.</summary>
    public static string? Why(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "bundleName is empty";
        if (name.Any(char.IsControl))
            return "bundleName has a control character";
        if (name.Contains('\\'))
            return "bundleName has a backslash";
        if (name.Contains(':'))
            return "bundleName has a drive or stream colon";
        if (name.StartsWith('/') || Path.IsPathRooted(name))
            return "bundleName is rooted";
        var segments = name.Split('/');
        if (segments.Any(segment => segment == ".."))
            return "bundleName climbs out with ..";
        if (segments.Any(segment => segment is "" or "."))
            return "bundleName has an empty or . folder part";
        if (segments.Any(segment => segment.StartsWith('.')))
            return "bundleName has a hidden part";
        if (IsReserved(segments[0]))
            return "bundleName is reserved for the manifest and the files beside it";
        return null;
    }

    private static bool IsReserved(string topName) =>
        topName.Equals(PathTool.ABConfigName, StringComparison.OrdinalIgnoreCase)
        || topName.StartsWith(PathTool.ABConfigName + ".", StringComparison.OrdinalIgnoreCase);
}
