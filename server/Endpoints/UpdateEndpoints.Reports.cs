using System.Globalization;
using System.Text.RegularExpressions;
using Game.Hotfix;
using Microsoft.AspNetCore.Http;

namespace GameShell.Server;

internal sealed partial class UpdateEndpoints
{
    /// <summary>The read-only status of the release: per version its share, whether it is offered, and this instance's report counts.</summary>
    public const string StatusPath = "/release-status";

    /// <summary>The key under which a taken report leaves its (version label, outcome), for a server's metrics.</summary>
    public const string ReportKey = "server.report";

    /// <summary>The key set on a report refused because it does not read.</summary>
    public const string ReportRefusedKey = "server.report_refused";

    /// <summary>The version label of reports about versions the content folder does not publish.</summary>
    public const string OtherVersionLabel = "other";

    private static readonly string[] Outcomes = [.. Enum.GetValues<EUpdateOutcome>().Select(o => o.WireName())];

    /// <summary>
    /// Takes one outcome report: counted once per report id by the version it was to and its outcome, and appended
    /// to the report log. A report that does not read, or whose members are out of their bounds, gets 400.
    /// </summary>
    public async Task UpdateReport(HttpContext context)
    {
        // A body that is no report at all has been answered with its refusal already.
        var report = await ReadRequestAsync<ReceivedUpdateReport>(context);
        var problem = report is null ? "" : FindProblem(report);
        if (report is null || problem is not null)
        {
            context.Items[ReportRefusedKey] = true;
            if (report is not null)
                await Exchange.RefuseAsync(context, StatusCodes.Status400BadRequest, "report " + problem);
            return;
        }
        var current = publication();
        var published = current.Release is { } release ? release.Versions.ContainsKey(report.to_res_version) : current.Manifest?.ResVersion == report.to_res_version;
        var counted = Rollout.Counts.Add(report.report_id!, published ? report.to_res_version : ReportCounts.OtherVersion, report.outcome!);
        var logProblem = counted ? reportLog?.Append(report) : null;
        if (counted)
            context.Items[ReportKey] = (published ? report.to_res_version.ToString(CultureInfo.InvariantCulture) : OtherVersionLabel, report.outcome!);
        context.Items[Exchange.NoteKey] = $"report={report.report_id},from={report.from_res_version},to={report.to_res_version},outcome={report.outcome}"
            + (counted ? "" : ",counted before") + (logProblem is null ? "" : "," + logProblem);
        await AnswerAsync(context, new Proto_UpdateReportResp { status = 0 });
    }

    /// <summary>
    /// The release as this instance answers it, as JSON: {"versions":[{resVersion, percent, offered, halted, counts}]},
    /// newest first. A single publication shows as its one version at 100 percent. Nothing secret: no key, no device.
    /// </summary>
    public Task ReleaseStatus(HttpContext context)
    {
        var current = publication();
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonHelper.SerializeObject(new ReleaseStatusAnswer
        {
            versions = StatusOf(current),
            problem = current.Release is { } release ? release.Problem : current.Problem,
        }), context.RequestAborted);
    }

    /// <summary>The versions as <see cref="StatusPath"/> shows them now.</summary>
    public List<VersionStatus> CurrentStatus() => StatusOf(publication());

    private List<VersionStatus> StatusOf(Publication current) =>
        current.Release is { } release ? Rollout.Status(release)
        : current.Manifest is { } manifest
            ? [new VersionStatus { resVersion = manifest.ResVersion, percent = 100, offered = true, counts = Rollout.Counts.Of(manifest.ResVersion) }]
            : [];

    private static string? FindProblem(Proto_UpdateReportReq report)
    {
        if (report.report_id is null || !ReportId().IsMatch(report.report_id))
            return "report_id must be 1 to 64 letters, digits or '-'";
        if (report.outcome is null || !Outcomes.Contains(report.outcome, StringComparer.Ordinal))
            return "outcome takes " + string.Join(", ", Outcomes);
        if (report.from_res_version < 0 || report.to_res_version < 0)
            return "from_res_version and to_res_version must be 0 or more";
        if (report.bytes_fetched < 0)
            return "bytes_fetched must be 0 or more";
        if (!double.IsFinite(report.seconds_taken) || report.seconds_taken is < 0 or > 1e7)
            return "seconds_taken takes 0 to 10000000";
        return report.reason is { Length: > Proto_UpdateReportReq.MAX_REASON_LENGTH } ? $"reason is longer than {Proto_UpdateReportReq.MAX_REASON_LENGTH} characters" : null;
    }

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex ReportId();

    /// <summary>What <see cref="StatusPath"/> answers.</summary>
    internal sealed class ReleaseStatusAnswer
    {
        public List<VersionStatus> versions = [];

        /// <summary>Why the folder cannot be answered from, or null.</summary>
        public string? problem;
    }
}
