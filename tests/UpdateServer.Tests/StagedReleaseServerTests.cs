/*
 * Runs a real update server over a folder of published versions and a release file, and checks
 * which version a client at resource version 1 is offered as that file and the posted reports
 * change. Each test publishes versions 1 and 2, writes a release and waits until the running
 * server has taken it up. It then changes one thing and asks again without waiting. Metrics, the
 * report log and the process output show whether the server also accounts for what it decided.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Hotfix;
using GameShell.Server;
using GameShell.Tests.Support;

namespace UpdateServer.Tests;

public sealed class StagedReleaseServerTests
{
    /// <summary>
    /// Shared by each release written here, so two releases in one test differ only in what is said
    /// of version 2.
    /// </summary>
    private const string CohortKey = "0b1c2d3e4f5a6b7c8d9e0f1a2b3c4d5e6f7a8b9c0d1e2f3a4b5c6d7e8f9a0b1c";

    /// <summary>
    /// Version 1 is fully released in each variant, which leaves something to fall back to when
    /// version 2 is halted. The percent is written in the invariant culture because a decimal
    /// comma, as in 12,5, would break the JSON. The rule is inserted as raw JSON: the default gives
    /// a JSON null, and anything else must be a complete JSON value.
    /// </summary>
    private static string Release(double percent2, bool halted2 = false, string rule2 = "null") => $$"""
        {"cohortKey":"{{CohortKey}}","versions":[{"resVersion":1,"percent":100},
         {"resVersion":2,"percent":{{percent2.ToString(CultureInfo.InvariantCulture)}},"halted":{{(halted2 ? "true" : "false")}},"haltRule":{{rule2}}}]}
        """;

    [Fact]
    public async Task A_running_server_halts_at_the_next_check_counts_reports_in_its_metrics_and_appends_them_to_its_log()
    {
        using var folder = new TempFolder();
        var log = Path.Combine(folder.Path, "reports.jsonl");
        using var server = new RunningUpdateServer(reportLog: log);
        server.PublishVersion(1);
        server.PublishVersion(2);
        server.WriteRelease(Release(100));
        // The server notices the folder change in its own time, so version 2 must be seen as
        // offered first; otherwise the answer 1 after the halt would prove nothing.
        await Wire.UntilAsync(async () => (await Wire.CheckAsync(server.Url, "device-1")).res_version == "2");
        Assert.EndsWith("/content/versions/2", (await Wire.CheckAsync(server.Url, "device-1")).url);

        server.WriteRelease(Release(100, halted2: true));

        // Asked once, with no polling: the halt has to hold for the very next check after the file
        // is written.
        Assert.Equal("1", (await Wire.CheckAsync(server.Url, "device-1")).res_version);

        // Five posts, three counted reports: r2 is sent twice and accepted both times but counts
        // once, r3 names a version that was not published, and r4 has an outcome the server
        // refuses with 400.
        Assert.Equal(200, await Wire.ReportAsync(server.Url, Wire.Report("r1", 2, "installed")));
        Assert.Equal(200, await Wire.ReportAsync(server.Url, Wire.Report("r2", 2, "reverted")));
        Assert.Equal(200, await Wire.ReportAsync(server.Url, Wire.Report("r2", 2, "reverted")));
        Assert.Equal(200, await Wire.ReportAsync(server.Url, Wire.Report("r3", 77, "installed")));
        Assert.Equal(400, await Wire.ReportAsync(server.Url, Wire.Report("r4", 2, "exploded")));
        // Split into lines so that each assertion matches a whole line; searching the undivided
        // text, a count of 10 would pass for 1.
        var lines = (await Wire.GetAsync(server.Url + "/metrics")).Body.Split('\n');

        Assert.Contains("updateserver_update_reports_total{res_version=\"2\",outcome=\"installed\"} 1", lines);
        Assert.Contains("updateserver_update_reports_total{res_version=\"2\",outcome=\"reverted\"} 1", lines);
        // Version 77 is counted under "other" instead of getting a label of its own, while the log
        // below keeps the number 77.
        Assert.Contains("updateserver_update_reports_total{res_version=\"other\",outcome=\"installed\"} 1", lines);
        Assert.Contains("updateserver_update_reports_refused_total 1", lines);
        Assert.Contains("updateserver_requests_total{endpoint=\"report\",status=\"400\"} 1", lines);
        Assert.Contains("updateserver_release_halted{res_version=\"2\"} 1", lines);
        Assert.Contains("updateserver_release_offered_percent{res_version=\"1\"} 100", lines);
        var logged = File.ReadAllLines(log).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal([("r1", 2, "installed"), ("r2", 2, "reverted"), ("r3", 77, "installed")],
            logged.Select(l => (l["report_id"]!.GetValue<string>(), l["to_res_version"]!.GetValue<int>(), l["outcome"]!.GetValue<string>())));
    }

    [Fact]
    public async Task A_halt_rule_fires_on_the_instance_counts_shows_in_its_metrics_and_logs_why()
    {
        using var server = new RunningUpdateServer();
        server.PublishVersion(1);
        server.PublishVersion(2);
        server.WriteRelease(Release(100, rule2: """{"percent":50,"minUpdates":2}"""));
        await Wire.UntilAsync(async () => (await Wire.CheckAsync(server.Url, "device-1")).res_version == "2");

        // After h1 the count is 0 failed of 1 update, below the rule's minimum of 2. After h2 it
        // is 1 of 2, which is 50 % and so exactly meets the limit: reaching it is enough to halt.
        Assert.Equal(200, await Wire.ReportAsync(server.Url, Wire.Report("h1", 2, "installed")));
        Assert.Equal(200, await Wire.ReportAsync(server.Url, Wire.Report("h2", 2, "failed")));

        Assert.Equal("1", (await Wire.CheckAsync(server.Url, "device-1")).res_version);
        var lines = (await Wire.GetAsync(server.Url + "/metrics")).Body.Split('\n');
        Assert.Contains("updateserver_release_halted{res_version=\"2\"} 1", lines);
        // The release file still says 100 for version 2; the metric shows what is really offered.
        Assert.Contains("updateserver_release_offered_percent{res_version=\"2\"} 0", lines);
        // The server writes its log lines out after the answer: the line is waited for (bounded), not expected at once.
        Assert.NotNull(await server.Process.WaitForLineAsync(l => l.Contains("ResVersion 2 is no longer offered, halted by its rule: 1 reverted\\u002Bfailed of 2 updates (50 %)", StringComparison.Ordinal)
            || l.Contains("ResVersion 2 is no longer offered, halted by its rule: 1 reverted+failed of 2 updates (50 %)", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task A_release_file_that_does_not_read_keeps_the_release_before_it_and_a_version_whose_signature_fails_is_not_offered()
    {
        using var server = new RunningUpdateServer();
        server.PublishVersion(1);
        server.PublishVersion(2);
        // Version 2 gets a signature made over another manifest. It is swapped in before the
        // release names version 2, so there is no moment at which the version could rightly be
        // offered.
        File.WriteAllText(Path.Combine(server.Content, "versions", "2", ManifestSignature.SIGNATURE_FILE_NAME), server.Sign(RunningUpdateServer.Manifest(3)));
        server.WriteRelease(Release(100));
        // Readiness is waited for here because version 2 must not appear: polling for it would
        // only run into the time-out.
        await Wire.UntilAsync(async () => (await Wire.GetAsync(server.Url + "/readyz")).Status == 200);

        Assert.Equal("1", (await Wire.CheckAsync(server.Url, "device-1")).res_version);

        // The first 40 characters end inside the cohort key (14 characters of JSON, then 26 of the
        // key), so the text is an unterminated string and cannot be parsed.
        File.WriteAllText(Path.Combine(server.Content, "release.json"), Release(0)[..40]);

        Assert.Equal("1", (await Wire.CheckAsync(server.Url, "device-1")).res_version);
        Assert.Equal(200, (await Wire.GetAsync(server.Url + "/readyz")).Status);
    }
}
