using System.Text.RegularExpressions;
using Game.Hotfix;

namespace GameShell.Server;

/// <summary>
/// The release file ("release.json") of a content folder that holds versions side by side: which resource versions
/// are offered, to what share of the players, which are halted and on what rule they halt by themselves, and the key
/// that spreads devices over cohorts. It is replaced whole (a side file renamed over it), never edited in place.
/// </summary>
internal sealed partial class ReleaseFile
{
    public const string FileName = "release.json";

    /// <summary>The folder below the content folder that holds one folder per version, named by its resource version.</summary>
    public const string VersionsFolder = "versions";

    /// <summary>The largest release file read; a larger one does not read.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The key of the keyed hash that puts a device in its cohort bucket: 64 hexadecimal digits. Not a secret, only a spread.</summary>
    public string cohortKey = "";

    /// <summary>The published versions, in any order; the newest offered one that takes a device is its answer.</summary>
    public List<ReleasedVersion> versions = [];

    /// <summary>The relative path of a version's folder, "/"-separated.</summary>
    public static string VersionPath(int resVersion) => VersionsFolder + "/" + resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The entry of <paramref name="resVersion"/>, or null.</summary>
    public ReleasedVersion? Find(int resVersion) => versions.Find(v => v.resVersion == resVersion);

    /// <summary>The file read, or null with the reason it cannot be used.</summary>
    public static ReleaseFile? Read(byte[] bytes, out string? problem)
    {
        if (bytes.Length > MaxBytes)
        {
            problem = $"{FileName} has {bytes.Length} bytes, more than {MaxBytes}";
            return null;
        }
        ReleaseFile? file;
        try
        {
            file = JsonHelper.Deserialize<ReleaseFile?>(bytes);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            problem = FileName + " does not read: " + e.Message;
            return null;
        }
        problem = file is null ? FileName + " is not a JSON object" : file.FindProblem();
        return problem is null ? file : null;
    }

    /// <summary>What makes this file unusable, or null.</summary>
    public string? FindProblem()
    {
        if (!CohortKey().IsMatch(cohortKey ?? ""))
            return "cohortKey must be 64 hexadecimal digits";
        if (versions is null || versions.Contains(null!))
            return "versions must be a list of version entries";
        if (versions.GroupBy(v => v.resVersion).FirstOrDefault(g => g.Count() > 1) is { } twice)
            return $"resVersion {twice.Key} is listed twice";
        foreach (var version in versions)
        {
            if (version.resVersion < 0)
                return $"resVersion {version.resVersion} is below 0";
            if (!double.IsFinite(version.percent) || version.percent is < 0 or > 100)
                return $"resVersion {version.resVersion}: percent takes 0 to 100, not {version.percent}";
            if (version.haltRule?.FindProblem() is { } rule)
                return $"resVersion {version.resVersion}: haltRule {rule}";
        }
        return null;
    }

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex CohortKey();
}

/// <summary>One version of a release file.</summary>
internal sealed class ReleasedVersion
{
    public int resVersion;

    /// <summary>The share of the players offered this version, 0 to 100 in steps of 0.01; 100 is fully released.</summary>
    public double percent;

    /// <summary>Offered to no one, whatever the percent says.</summary>
    public bool halted;

    /// <summary>When the servers stop offering it by themselves; null for never.</summary>
    public HaltRule? haltRule;

    /// <summary>The cohort buckets (of <see cref="Cohort.Buckets"/>) below which a device is offered this version.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public int BucketLimit => (int)Math.Round(percent * (Cohort.Buckets / 100.0));
}

/// <summary>Stop offering a version once the counted outcomes reach a share of its updates, after at least so many updates.</summary>
internal sealed class HaltRule
{
    /// <summary>The outcomes that count against the version: "reverted", "failed", "abandoned"; null counts reverted and failed.</summary>
    public List<string>? outcomes;

    /// <summary>The share of the updates, in percent, at which the version halts.</summary>
    public double percent;

    /// <summary>The least number of updates (reports of installed, failed or abandoned) before the rule may fire.</summary>
    public int minUpdates;

    public static readonly string[] CountableOutcomes = ["reverted", "failed", "abandoned"];

    /// <summary>The outcomes counted against the version.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public IReadOnlyList<string> Counted => outcomes ?? ["reverted", "failed"];

    public string? FindProblem()
    {
        if (outcomes is { Count: 0 } || Counted.Any(o => !CountableOutcomes.Contains(o, StringComparer.Ordinal)))
            return "outcomes take " + string.Join(", ", CountableOutcomes);
        if (!double.IsFinite(percent) || percent is <= 0 or > 100)
            return $"percent takes more than 0 up to 100, not {percent}";
        return minUpdates < 1 ? $"minUpdates takes 1 or more, not {minUpdates}" : null;
    }
}
