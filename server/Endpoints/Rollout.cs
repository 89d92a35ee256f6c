using System.Collections.Concurrent;
using System.Globalization;
using Game.Hotfix;

namespace GameShell.Server;

/// <summary>
/// Which version each check is answered with from a release: the newest offered version whose share takes the
/// device's cohort bucket. A version is offered while its folder can be answered with, it is not halted in the file,
/// its percent is above 0, and its halt rule has not fired on this instance's own report counts. A rule that fires
/// stays fired (logged once) until the file gives that version another rule.
/// </summary>
internal sealed class Rollout(Action<string>? log = null)
{
    public const string NothingOffered = "no version is offered to this device";

    private readonly ConcurrentDictionary<int, (string Rule, string Reason)> _fired = new();
    private readonly Lock _firing = new();

    /// <summary>This instance's report counts, which the halt rules read.</summary>
    public ReportCounts Counts { get; } = new();

    /// <summary>The version for the device <paramref name="deviceId"/> and its folder, or null with the reason.</summary>
    public (int? ResVersion, string Path, string? Problem) Choose(ReleaseState release, string? deviceId)
    {
        if (release.File is not { } file)
            return (null, "", release.Problem);
        var bucket = Cohort.Bucket(file.cohortKey, deviceId);
        foreach (var version in file.versions.OrderByDescending(v => v.resVersion))
        {
            var limit = version.BucketLimit;
            if (!IsOffered(release, version) || !(limit >= Cohort.Buckets || bucket < limit))
                continue;
            return (version.resVersion, ReleaseFile.VersionPath(version.resVersion), null);
        }
        return (null, "", NothingOffered);
    }

    /// <summary>Per listed version, newest first: its share, whether it is offered, why not, and this instance's counts.</summary>
    public List<VersionStatus> Status(ReleaseState release) =>
        [.. (release.File?.versions ?? []).OrderByDescending(v => v.resVersion).Select(v => new VersionStatus
        {
            resVersion = v.resVersion,
            percent = v.percent,
            offered = IsOffered(release, v),
            halted = v.halted ? "halted in " + ReleaseFile.FileName : FiredRule(v) ?? release.Versions.GetValueOrDefault(v.resVersion)?.Problem,
            counts = Counts.Of(v.resVersion),
        })];

    private bool IsOffered(ReleaseState release, ReleasedVersion version) =>
        !version.halted && version.BucketLimit > 0 && release.Answerable(version.resVersion) is not null && FiredRule(version) is null;

    /// <summary>Why the version's rule has fired on this instance's counts (firing it now when it reaches its share), or null.</summary>
    private string? FiredRule(ReleasedVersion version)
    {
        if (version.haltRule is not { } rule)
            return null;
        var ruleText = JsonHelper.SerializeObject(rule);
        if (_fired.TryGetValue(version.resVersion, out var fired) && fired.Rule == ruleText)
            return fired.Reason;
        var updates = Counts.Of(version.resVersion, "installed") + Counts.Of(version.resVersion, "failed") + Counts.Of(version.resVersion, "abandoned");
        var against = rule.Counted.Sum(outcome => Counts.Of(version.resVersion, outcome));
        if (updates < rule.minUpdates || against * 100.0 < rule.percent * updates)
            return null;
        var reason = string.Format(CultureInfo.InvariantCulture, "halted by its rule: {0} {1} of {2} updates ({3:0.##} %) reach {4} % of at least {5}",
            against, string.Join('+', rule.Counted), updates, against * 100.0 / updates, rule.percent, rule.minUpdates);
        lock (_firing)
        {
            // Another check may have fired it in the meantime: the line is written once.
            if (_fired.TryGetValue(version.resVersion, out fired) && fired.Rule == ruleText)
                return fired.Reason;
            _fired[version.resVersion] = (ruleText, reason);
        }
        log?.Invoke($"ResVersion {version.resVersion.ToString(CultureInfo.InvariantCulture)} is no longer offered, {reason}");
        return reason;
    }
}

/// <summary>One version as the status endpoint shows it.</summary>
internal sealed class VersionStatus
{
    public int resVersion;
    public double percent;
    public bool offered;

    /// <summary>Why it is not offered although listed (halted in the file, by its rule, its folder unusable); null otherwise.</summary>
    public string? halted;

    public SortedDictionary<string, long> counts = [];
}
