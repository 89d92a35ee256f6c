/*
 * Checks the queue of update reports kept in UpdateReports.json: which outcomes become reports,
 * what each report says, and when it leaves the queue. A test begins an update, adds outcomes and
 * reads Pending, then usually opens a second UpdateReports on the same folder to see what a
 * restart would find. Outcomes are matched to the update they belong to, so the order of the
 * Begin, Add and Drop calls decides what is reported.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.content;

public sealed class UpdateReportsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the write of the torn file
    /// spells out its namespace.
    /// </summary>
    private string File => _folder["UpdateReports.json"];

    /// <summary>
    /// A new object shares nothing in memory with the earlier one, so whatever it shows was read
    /// from the folder.
    /// </summary>
    private UpdateReports Fresh() => new(_folder.Path);

    // Steps: "begin F T", "fetched N", then outcomes "installed V", "proven", "reverted", "failed", "abandoned"; "drop".
    [Theory]
    [InlineData("begin 1 2|fetched 700|installed 2|proven", "1>2 installed 700|1>2 proven 700")]
    [InlineData("begin 1 2|installed 2|reverted|proven", "1>2 installed 0|1>2 reverted 0")]
    [InlineData("begin 1 2|fetched 50|failed|installed 2", "1>2 failed 50")]
    [InlineData("begin 1 2|abandoned|abandoned", "1>2 abandoned 0")]
    [InlineData("begin 1 2|installed 3|proven", "")]
    [InlineData("installed 2|proven|failed", "")]
    [InlineData("begin 1 2|drop|failed", "")]
    // An installed set not yet proven keeps its place while the next update begins: its proof or revert is still told.
    [InlineData("begin 1 2|installed 2|begin 2 3|proven|failed", "1>2 installed 0|1>2 proven 0|2>3 failed 0")]
    [InlineData("begin 1 2|installed 2|begin 2 3|drop|reverted", "1>2 installed 0|1>2 reverted 0")]
    [InlineData("begin 1 2|installed 2|begin 2 3|installed 3|reverted|proven", "1>2 installed 0|2>3 installed 0|2>3 reverted 0")]
    // A device that fails the same update at every start is one failure; its later install still counts.
    [InlineData("begin 1 2|failed|begin 1 2|failed|begin 1 2|abandoned", "1>2 failed 0")]
    [InlineData("begin 1 2|abandoned|begin 1 2|fetched 9|failed|begin 1 2|installed 2|proven", "1>2 abandoned 0|1>2 installed 0|1>2 proven 0")]
    [InlineData("begin 1 2|failed|begin 1 3|failed|begin 1 2|failed", "1>2 failed 0|1>3 failed 0|1>2 failed 0")]
    public void Each_outcome_of_the_update_in_hand_is_reported_once_in_its_order(string steps, string expected)
    {
        // As an example, "begin 1 2|installed 2|begin 2 3|proven|failed" gives three reports:
        // installed and proven go to 1>2, whose set is in place, and failed goes to 2>3, the
        // update begun last. In "begin 1 2|installed 3|proven" the installed version is not the
        // one begun, so nothing is reported.
        var reports = Fresh();
        foreach (var step in steps.Split('|'))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "begin":
                    reports.Begin(int.Parse(words[1]), int.Parse(words[2]), () => 1.25);
                    break;
                case "fetched":
                    reports.Fetched(long.Parse(words[1]));
                    break;
                case "drop":
                    reports.Drop();
                    break;
                default:
                    var outcome = Enum.Parse<EUpdateOutcome>(words[0], ignoreCase: true);
                    // A step without a number passes version 0, so "proven" and "failed" are
                    // matched without a version. An abandoned step carries no reason here.
                    reports.Add(outcome, words.Length > 1 ? int.Parse(words[1]) : 0, outcome is EUpdateOutcome.Reverted or EUpdateOutcome.Failed ? "why" : null);
                    break;
            }
        }

        Assert.Equal(expected, string.Join('|', reports.Pending.Select(r => $"{r.from_res_version}>{r.to_res_version} {r.outcome} {r.bytes_fetched}")));
        // What waits is on disk: a restart sends the same reports, under the same ids.
        Assert.Equal(reports.Pending.Select(r => (r.report_id, r.outcome, r.reason, r.seconds_taken)), Fresh().Pending.Select(r => (r.report_id, r.outcome, r.reason, r.seconds_taken)));
    }

    [Fact]
    public void A_report_the_server_took_is_gone_after_a_restart_and_the_others_wait()
    {
        var reports = Fresh();
        reports.Begin(4, 5, () => 3.5);
        reports.Add(EUpdateOutcome.Installed, 5, null);
        // The reason is 20 characters over the limit. It is shortened to MAX_REASON_LENGTH and the
        // report is still kept.
        reports.Add(EUpdateOutcome.Reverted, 4, new string('r', Proto_UpdateReportReq.MAX_REASON_LENGTH + 20));

        // Reports are removed by id, so taking away the installed one leaves the reverted one of
        // the same update waiting.
        reports.Sent(reports.Pending[0].report_id!);
        var restarted = Fresh();

        var waiting = Assert.Single(restarted.Pending);
        Assert.Equal(("reverted", Proto_UpdateReportReq.MAX_REASON_LENGTH, 3.5), (waiting.outcome, waiting.reason!.Length, waiting.seconds_taken));
        var request = waiting.ToRequest();
        Assert.Equal((waiting.report_id, 4, 5, "reverted"), (request.report_id, request.from_res_version, request.to_res_version, request.outcome));
    }

    [Fact]
    public void A_reason_names_the_data_folder_and_the_home_folder_by_placeholders_only()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).Replace('\\', '/');
        var reports = Fresh();
        reports.Begin(1, 2, () => 0);
        // The data folder appears once with forward slashes and once with backslashes. Both must
        // become <data>, while the rest of each path keeps its own separators.
        reports.Add(EUpdateOutcome.Abandoned, 1, $"Access to the path '{_folder.Path}/AssetBundles/ui.ab' is denied; see {home}/.cache/x and {_folder.Path.Replace('/', '\\')}\\y");

        var reason = Assert.Single(Fresh().Pending).reason!;

        Assert.Equal("Access to the path '<data>/AssetBundles/ui.ab' is denied; see <home>/.cache/x and <data>\\y", reason);
    }

    [Fact]
    public void At_most_the_bound_waits_the_oldest_giving_way()
    {
        var reports = Fresh();
        for (var i = 0; i < UpdateReports.MAX_PENDING + 3; i++)
        {
            reports.Begin(i, i + 1, () => 0);
            reports.Add(EUpdateOutcome.Failed, i + 1, "no room");
        }

        Assert.Equal(UpdateReports.MAX_PENDING, Fresh().Pending.Count);
        // Three reports more than the bound were added, with target versions counting up from 1.
        // Versions 1, 2 and 3 gave way, so the oldest one left is 4.
        Assert.Equal(4, Fresh().Pending[0].to_res_version);
    }

    [Fact]
    public void A_file_that_does_not_read_counts_as_empty_and_is_replaced_by_the_next_report()
    {
        System.IO.File.WriteAllText(File, "{\"pending\":[{\"report_id\":");
        var reports = Fresh();

        Assert.Empty(reports.Pending);
        reports.Begin(1, 2, () => 0);
        reports.Add(EUpdateOutcome.Failed, 2, "x");
        // Reading one report back shows that the torn text was replaced and not appended to, since
        // the file parses again.
        Assert.Single(Fresh().Pending);
    }
}
