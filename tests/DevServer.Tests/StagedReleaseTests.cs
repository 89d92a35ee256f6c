/*
 * Publishes versions into the content folder of a running DevServer with the real packager, then
 * asks the server over HTTP which version each device is offered. Packager commands change the
 * release state in that folder while the server runs, and the next check must show the change
 * without a restart. Update reports are posted to the same server, whose /release-status answer
 * gives the counts and halts that the tests compare. Cohort tests publish first, then fix the
 * cohort key, and only then ask for answers, since the key decides which devices fall inside a
 * percentage.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace DevServer.Tests;

/// <summary>A content folder of versions side by side: cohorts, halts, outcome reports and the halt rule, over the real packager and server.</summary>
public sealed class StagedReleaseTests : IDisposable
{
    // A fixed cohort key, so that the shares below are those of one known spread and the test cannot fail by chance.
    private const string FixedCohortKey = "5f0c3a1b9e2d4c6a8b7f1e3d5c9a2b4f6e8d0c1a3b5d7f9e2c4a6b8d0f1e3c5a";

    /// <summary>
    /// The ids run from synthetic-device-0000 to synthetic-device-0999. The ranges asserted below
    /// are device counts out of these 1000, so they must change along with this number.
    /// </summary>
    private static readonly string[] Devices = [.. Enumerable.Range(0, 1000).Select(i => "synthetic-device-" + i.ToString("D4", CultureInfo.InvariantCulture))];

    private readonly RunningDevServer _server = new();
    private readonly ReleaseWire _wire;

    /// <summary>
    /// The wire publishes into the server's own content folder, so it can only be made once the
    /// server field is set.
    /// </summary>
    public StagedReleaseTests() => _wire = new ReleaseWire(_server.Content);

    public void Dispose()
    {
        _wire.Dispose();
        _server.Dispose();
    }

    private string Url => _server.Url;

    [Fact]
    public async Task A_ten_percent_rollout_offers_the_new_version_to_seven_to_thirteen_percent_the_same_at_every_check_and_fifty_percent_keeps_them_in()
    {
        _wire.Publish(1, 100);
        _wire.Publish(2, 10);
        // Must come after a publish, which leaves the release.json that is edited here, and before
        // the first answers, because another key would spread the devices differently.
        UseFixedCohortKey();

        var first = await AnswersAsync();
        var again = await AnswersAsync();

        Assert.Equal(first, again);
        Assert.All(first.Values, v => Assert.Contains(v, (string[])["1", "2"]));
        // 10 % of 1000 devices is 100, with 30 allowed either way because the spread by key is not
        // exact.
        Assert.InRange(first.Values.Count(v => v == "2"), 70, 130);
        var newcomer = Devices.First(d => first[d] == "2");
        var answer = await ReleaseWire.CheckAsync(Url, newcomer);
        Assert.Equal((0, "2", Url + "/content/versions/2"), (answer.status, answer.res_version, answer.url));

        ReleaseWire.Packager("release", "--content", _server.Content, "--res-version", "2", "--percent", "50");
        var widened = await AnswersAsync();

        // Widening may only add devices: one that got version 2 at 10 % must still get it at 50 %,
        // or it would be sent back to version 1.
        Assert.All(Devices.Where(d => first[d] == "2"), d => Assert.Equal("2", widened[d]));
        Assert.InRange(widened.Values.Count(v => v == "2"), 400, 600);
    }

    [Fact]
    public async Task A_device_that_sends_no_id_gets_the_fully_released_version_and_none_without_one()
    {
        _wire.Publish(1, 100);
        // At 99.99 % nearly all devices with an id are offered version 2, yet one without an id
        // cannot be placed in a cohort and gets the newest version at a full 100 %, here 1.
        _wire.Publish(2, 99.99);

        Assert.Equal("1", (await ReleaseWire.CheckAsync(Url, null)).res_version);

        // With version 1 at 0 % and version 2 still at 99.99 %, nothing is fully released, so the
        // answer has status 1 and a reason instead of a version.
        ReleaseWire.Packager("release", "--content", _server.Content, "--res-version", "1", "--percent", "0");
        var none = await ReleaseWire.CheckAsync(Url, null);

        Assert.Equal((1, null, "no version is offered to this device"), (none.status, none.res_version, none.errlog));
    }

    [Fact]
    public async Task A_halt_stops_offering_the_version_at_the_next_check_and_a_percent_offers_it_again()
    {
        _wire.Publish(1, 100);
        _wire.Publish(2, 100);
        // Both versions stand at 100 %, so the higher one wins; this is the state that the halt
        // has to change.
        Assert.Equal("2", (await ReleaseWire.CheckAsync(Url, Devices[0])).res_version);

        ReleaseWire.Packager("release", "--content", _server.Content, "--halt", "2");

        Assert.All(await AnswersAsync(), a => Assert.Equal("1", a.Value));
        var status = await StatusAsync();
        Assert.Equal(["2: not offered, halted in release.json", "1: offered"], Lines(status));

        // Giving a percent also lifts the halt, with no separate command for it.
        ReleaseWire.Packager("release", "--content", _server.Content, "--res-version", "2", "--percent", "100");
        Assert.Equal("2", (await ReleaseWire.CheckAsync(Url, Devices[0])).res_version);
    }

    [Fact]
    public async Task Reports_are_counted_per_version_and_outcome_once_per_report_id_and_other_versions_apart()
    {
        _wire.Publish(1, 100);
        _wire.Publish(2, 10);
        // Report a3 is sent twice under one id and must count once. Report c1 names version 9,
        // which was not published: it is answered with 200 but adds no entry to the status.
        string[] sent = [ReleaseWire.Report("a1", 2, "installed"), ReleaseWire.Report("a2", 2, "proven"), ReleaseWire.Report("a3", 2, "reverted", "the first scene threw"),
            ReleaseWire.Report("a3", 2, "reverted", "the first scene threw"), ReleaseWire.Report("b1", 1, "failed", "the downloads did not finish"), ReleaseWire.Report("c1", 9, "installed")];

        foreach (var report in sent)
            Assert.Equal(200, (await ReleaseWire.ReportAsync(Url, report)).Status);

        var versions = (await StatusAsync())["versions"]!.AsArray();
        // Compared as JSON text, so the order of the outcomes matters and an outcome without
        // reports must be left out rather than shown as 0.
        Assert.Equal("""{"installed":1,"proven":1,"reverted":1}""", Counts(versions, 2));
        Assert.Equal("""{"failed":1}""", Counts(versions, 1));
        Assert.Equal(2, versions.Count);
    }

    /// <summary>
    /// Each row spoils one member of a valid report. The value is parsed as JSON, so null stands
    /// for a JSON null and "\"two\"" for a string where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("outcome", "\"broken\"", "report outcome takes installed, proven, reverted, abandoned, failed")]
    [InlineData("report_id", "\"../etc\"", "report report_id must be 1 to 64 letters, digits or '-'")]
    [InlineData("report_id", "null", "report report_id must be 1 to 64 letters, digits or '-'")]
    [InlineData("bytes_fetched", "-1", "report bytes_fetched must be 0 or more")]
    [InlineData("seconds_taken", "1e9", "report seconds_taken takes 0 to 10000000")]
    [InlineData("to_res_version", "-3", "report from_res_version and to_res_version must be 0 or more")]
    [InlineData("to_res_version", "\"two\"", "payload does not read at to_res_version")]
    public async Task A_report_that_does_not_read_is_refused_with_400_and_not_counted(string member, string value, string refusal)
    {
        _wire.Publish(2, 100);
        var report = JsonNode.Parse(ReleaseWire.Report("r1", 2, "installed"))!.AsObject();
        report[member] = JsonNode.Parse(value);

        var (status, body) = await ReleaseWire.ReportAsync(Url, report.ToJsonString());

        Assert.Equal((400, refusal), (status, body));
        Assert.Equal("{}", Counts((await StatusAsync())["versions"]!.AsArray(), 2));
    }

    [Fact]
    public async Task A_reason_longer_than_the_bound_is_refused()
    {
        _wire.Publish(2, 100);

        // One character over the bound. The length follows the constant while the expected text
        // spells out 500, so the two have to be changed together.
        var (status, body) = await ReleaseWire.ReportAsync(Url, ReleaseWire.Report("r1", 2, "failed", new string('x', Proto_UpdateReportReq.MAX_REASON_LENGTH + 1)));

        Assert.Equal((400, "report reason is longer than 500 characters"), (status, body));
    }

    [Fact]
    public async Task The_halt_rule_fires_on_a_stream_of_reports_once_the_counted_outcomes_reach_its_share_of_at_least_its_updates()
    {
        _wire.Publish(1, 100);
        _wire.Publish(2, 50);
        UseFixedCohortKey();
        ReleaseWire.Packager("release", "--content", _server.Content, "--res-version", "2", "--halt-at", "5", "--min-updates", "200");
        // Only devices that are offered version 2 now can show a halt, since the others get
        // version 1 either way.
        var inCohort = (await AnswersAsync()).Where(a => a.Value == "2").Select(a => a.Key).ToList();
        // Shared by all SendAsync calls so that ids run on as s0, s1, s2; a repeated id would not
        // be counted again.
        var n = 0;

        // 180 installed and 9 failed: 4.8 % of fewer than 200 updates.
        await SendAsync(180, "installed");
        await SendAsync(9, "failed");
        // Reverted reports do not add to the updates, which stay at 180 + 9 = 189. Failed and
        // reverted together are 39, about 20.6 % of them, so only the minimum of 200 keeps the
        // rule from firing.
        await SendAsync(30, "reverted");
        Assert.Equal("2", (await ReleaseWire.CheckAsync(Url, inCohort[0])).res_version);
        // 200 updates, 9 failed: 4.5 %. Reverted sets count too: 39 of 200 is above 5 %, so the rule counts failed alone here.
        ReleaseWire.Packager("release", "--content", _server.Content, "--res-version", "2", "--halt-at", "5", "--min-updates", "200", "--halt-outcomes", "failed");
        // Brings installed to 191, so with 9 failed the minimum of 200 is just met and from here
        // on the share alone decides.
        await SendAsync(11, "installed");
        Assert.Equal("2", (await ReleaseWire.CheckAsync(Url, inCohort[0])).res_version);
        // 201 updates, 10 failed: 4.98 %.
        await SendAsync(1, "failed");
        Assert.Equal("2", (await ReleaseWire.CheckAsync(Url, inCohort[0])).res_version);
        // 202 updates, 11 failed: 5.4 %.
        await SendAsync(1, "failed");

        foreach (var device in inCohort)
            Assert.Equal("1", (await ReleaseWire.CheckAsync(Url, device)).res_version);
        // The halt must be logged once, although every device in the cohort was checked after it.
        var halted = Assert.Single(_server.Log.ToString().Split('\n'), l => l.Contains("is no longer offered", StringComparison.Ordinal));
        Assert.Equal("DevServer,ResVersion 2 is no longer offered, halted by its rule: 11 failed of 202 updates (5.45 %) reach 5 % of at least 200", halted.TrimEnd());
        // Cuts the opening words off the log line, which leaves "halted by its rule: ..."; the
        // status must give the same reason as the log.
        Assert.Equal(["2: not offered, " + halted.TrimEnd()["DevServer,ResVersion 2 is no longer offered, ".Length..], "1: offered"], Lines(await StatusAsync()));

        // Sends one report after another and expects 200 for each, so the totals are exact when
        // the next check is made.
        async Task SendAsync(int count, string outcome)
        {
            for (var i = 0; i < count; i++)
                Assert.Equal(200, (await ReleaseWire.ReportAsync(Url, ReleaseWire.Report("s" + n++.ToString(CultureInfo.InvariantCulture), 2, outcome))).Status);
        }
    }

    [Fact]
    public async Task Release_status_prints_per_version_the_share_offered_and_the_counts_of_each_server_and_fails_on_one_that_does_not_answer()
    {
        _wire.Publish(1, 100);
        _wire.Publish(2, 10);
        Assert.Equal(200, (await ReleaseWire.ReportAsync(Url, ReleaseWire.Report("p1", 2, "installed"))).Status);
        var dead = LoopbackServer.DeadUrl();

        using var output = new StringWriter();
        using var error = new StringWriter();
        // Calls the packager directly because ReleaseWire.Packager asserts an exit code of 0, and
        // here one unreachable server must turn it into 1.
        var code = GameShell.Packager.PackagerCli.Run(["release", "--status", "--server", Url, "--server", dead], output, error);

        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Versions come highest first, each followed by a line for the server that answered. The
        // dead server still gets its own line after them, so one failure does not hide the other's
        // figures.
        Assert.Equal(["ResVersion 2", Url + ": 10 % offered; installed 1", "ResVersion 1", Url + ": 100 % offered; no reports"], lines[..4]);
        Assert.StartsWith(dead.TrimEnd('/') + ": no status: ", lines[4]);
    }

    /// <summary>
    /// Replaces only cohortKey and keeps the rest of release.json. The file must exist already, so
    /// a version has to be published first.
    /// </summary>
    private void UseFixedCohortKey()
    {
        var path = Path.Combine(_server.Content, "release.json");
        var release = JsonNode.Parse(File.ReadAllText(path))!;
        release["cohortKey"] = FixedCohortKey;
        File.WriteAllText(path, release.ToJsonString());
    }

    /// <summary>
    /// Asks for one device at a time, a thousand requests per call. The value is null for a device
    /// that is offered nothing.
    /// </summary>
    private async Task<Dictionary<string, string?>> AnswersAsync()
    {
        var answers = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var device in Devices)
            answers[device] = (await ReleaseWire.CheckAsync(Url, device)).res_version;
        return answers;
    }

    private async Task<JsonNode> StatusAsync() => JsonNode.Parse(await ReleaseWire.Raw.GetStringAsync(Url + "/release-status"))!;

    /// <summary>
    /// Keeps the server's order, so callers also check that the highest version comes first. A
    /// halted version reads like "2: not offered, halted in release.json".
    /// </summary>
    private static string[] Lines(JsonNode status) => [.. status["versions"]!.AsArray().Select(v =>
        v!["resVersion"]!.GetValue<int>() + ": " + (v["offered"]!.GetValue<bool>() ? "offered" : "not offered, " + v["halted"]))];

    /// <summary>
    /// Throws if the version is missing or listed twice, so a version without reports must still be
    /// listed, with "{}".
    /// </summary>
    private static string Counts(JsonArray versions, int resVersion) =>
        versions.Single(v => v!["resVersion"]!.GetValue<int>() == resVersion)!["counts"]!.ToJsonString();
}
