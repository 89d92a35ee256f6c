/*
 * Edits one version's entry in the release file of a content folder. Run refuses bad option
 * combinations before it touches the disk, then takes the store's lock and holds it from the read
 * through the write. The entry is changed in memory only, so an exception before the write leaves
 * the file as it was. Describe renders the entry before and after, for the one line printed at the
 * end.
 */
using System.Globalization;
using GameShell.Server;

namespace GameShell.Packager.Runners;

/// <summary>What <c>release</c> was asked to change.</summary>
internal sealed record ReleaseOptions(string? ContentFolder, int? ResVersion, double? Percent, int? Halt, double? HaltAt, int? MinUpdates,
    IReadOnlyList<string>? HaltOutcomes);

/// <summary>
/// Changes one version of a release file: its share, its halt, its halt rule. The whole file is replaced at once, so
/// every server reading the folder takes the old file or the new one, never a part.
/// </summary>
internal static class ReleaseRunner
{
    public static int Run(ReleaseOptions options, TextWriter output)
    {
        if (options.ContentFolder is not { } content)
            throw new UsageException("release needs --content DIR (or --status --server URL)");
        var version = options.Halt ?? options.ResVersion
            ?? throw new UsageException("release needs --res-version N with --percent or --halt-at, or --halt N");
        if (options.Halt is not null && (options.ResVersion is not null || options.Percent is not null || options.HaltAt is not null))
            throw new UsageException("--halt N goes alone");
        if (options.Halt is null && options.Percent is null && options.HaltAt is null)
            throw new UsageException("--res-version N needs --percent P or --halt-at P --min-updates M");
        // The first test is true when exactly one of the two is given. It also refuses --halt 7
        // with --min-updates 50, which the check for --halt going alone does not look at.
        if ((options.HaltAt is null) != (options.MinUpdates is null) || (options.HaltOutcomes is not null && options.HaltAt is null))
            throw new UsageException("--halt-at and --min-updates go together (with --halt-outcomes if given)");
        // NaN is neither below 0 nor above 100, so the range test alone would let it through.
        if (options.Percent is { } p && (!double.IsFinite(p) || p is < 0 or > 100))
            throw new UsageException($"--percent takes 0 to 100, not {p.ToString(CultureInfo.InvariantCulture)}");
        if (!Directory.Exists(content))
            throw new UsageException($"no content folder {content}");

        using var store = ReleaseFileStore.Lock(content);
        var release = store.Read() ?? throw new UsageException($"{content} has no {ReleaseFile.FileName}: publish a version into it with 'publish --staged'");
        var entry = release.Find(version)
            ?? throw new UsageException($"ResVersion {version} is not in {store.FilePath}; its versions: {string.Join(", ", release.versions.Select(v => v.resVersion))}");
        // Taken as text now because the entry is changed in place below.
        var before = Describe(entry);
        if (options.Halt is not null)
            entry.halted = true;
        // Setting a share also lifts a halt, even when the percent is unchanged. Giving only
        // --halt-at leaves the halt as it is.
        if (options.Percent is { } percent)
            (entry.percent, entry.halted) = (percent, false);
        if (options.HaltAt is { } haltAt)
        {
            entry.haltRule = new HaltRule { percent = haltAt, minUpdates = options.MinUpdates!.Value, outcomes = options.HaltOutcomes?.ToList() };
            if (entry.haltRule.FindProblem() is { } problem)
                throw new UsageException("the halt rule " + problem);
        }
        store.Write(release);
        output.WriteLine($"ResVersion {version}: {before} -> {Describe(entry)}");
        return ExitCodes.Success;
    }

    /// <summary>
    /// A halted version shows no percent. Otherwise a share of 12.5 gives "12.5 %", and a rule, if
    /// set, is appended in both cases.
    /// </summary>
    private static string Describe(ReleasedVersion v) =>
        (v.halted ? "halted" : v.percent.ToString(CultureInfo.InvariantCulture) + " %")
        + (v.haltRule is { } rule ? string.Format(CultureInfo.InvariantCulture, ", halts at {0} % {1} of at least {2} updates",
            rule.percent, string.Join('+', rule.Counted), rule.minUpdates) : "");
}
