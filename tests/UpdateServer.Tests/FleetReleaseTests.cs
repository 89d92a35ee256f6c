using System.Globalization;
using System.Text.Json.Nodes;
using GameShell.Server;
using GameShell.Tests.Support;

namespace UpdateServer.Tests;

/// <summary>Two update servers over one content folder behind a real nginx, as a fleet runs, while the release file changes under them.</summary>
public sealed class FleetReleaseTests
{
    private const string CohortKey = "7a6b5c4d3e2f1a0b9c8d7e6f5a4b3c2d1e0f9a8b7c6d5e4f3a2b1c0d9e8f7a6b";

    private static readonly string[] Devices = [.. Enumerable.Range(0, 40).Select(i => "fleet-device-" + i.ToString(CultureInfo.InvariantCulture))];

    private static string Release(int percent2) =>
        $$"""{"cohortKey":"{{CohortKey}}","versions":[{"resVersion":1,"percent":100},{"resVersion":2,"percent":{{percent2}}}]}""";

    [NginxFact]
    public async Task Every_check_through_the_balancer_is_answered_from_a_whole_release_file_while_it_changes_and_the_fleet_follows_the_last_one()
    {
        using var first = new RunningUpdateServer();
        using var second = new RunningUpdateServer(sameContentAs: first);
        first.PublishVersion(1);
        first.PublishVersion(2);
        first.WriteRelease(Release(10));
        using var nginx = NginxServer.Start(updateServers: [new Uri(first.Url).Port, new Uri(second.Url).Port]);
        var url = nginx.Origin;
        await Wire.UntilAsync(async () => (await Wire.GetAsync(first.Url + "/readyz")).Status == 200 && (await Wire.GetAsync(second.Url + "/readyz")).Status == 200);
        // A device in the 10 % cohort is offered 2 by either file; one outside the 50 % cohort 1; the others either.
        var buckets = Devices.ToDictionary(d => d, d => Cohort.Bucket(CohortKey, d)!.Value);

        var checks = 0;
        var writer = Task.Run(async () =>
        {
            for (var i = 0; i < 60; i++)
            {
                first.WriteRelease(Release(i % 2 == 0 ? 50 : 10));
                // Half a file, as an editor saving in place would leave it, left for a round of checks: no server may answer from it.
                if (i % 10 == 5)
                {
                    File.WriteAllText(Path.Combine(first.Content, ReleaseFile.FileName), Release(50)[..37]);
                    var seen = Volatile.Read(ref checks);
                    for (var wait = 0; wait < 2000 && Volatile.Read(ref checks) < seen + Devices.Length; wait++)
                        await Task.Delay(5);
                }
                await Task.Yield();
            }
            first.WriteRelease(Release(50));
        });
        while (!writer.IsCompleted || checks < 200)
        {
            foreach (var device in Devices)
            {
                var answer = await Wire.CheckAsync(url, device);
                Interlocked.Increment(ref checks);
                Assert.Equal(0, answer.status);
                var expected = buckets[device] < 1000 ? "2" : buckets[device] >= 5000 ? "1" : answer.res_version;
                Assert.Equal(expected, answer.res_version);
                Assert.EndsWith("/content/versions/" + answer.res_version, answer.url);
            }
        }
        await writer;

        // The last file is whole and both instances take it: the devices between 10 and 50 % get 2 from either.
        var between = Devices.Where(d => buckets[d] is >= 1000 and < 5000).ToList();
        Assert.NotEmpty(between);
        foreach (var server in new[] { first, second })
        {
            await Wire.UntilAsync(async () => (await Task.WhenAll(between.Select(d => Wire.CheckAsync(server.Url, d)))).All(a => a.res_version == "2"));
            // Each instance had its share of the balanced checks.
            Assert.Contains((await Wire.GetAsync(server.Url + "/metrics")).Body.Split('\n'),
                l => l.StartsWith("updateserver_requests_total{endpoint=\"check\",status=\"200\"} ", StringComparison.Ordinal) && long.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture) > 50);
        }

        // Outcome reports go through the balancer too, each counted by the instance it reached, so a halt rule sees
        // them; the release status is read from the instances, not through the balancer.
        var reports = Enumerable.Range(0, 20).Select(i => "fleet-report-" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        foreach (var id in reports)
            Assert.Equal(200, await Wire.ReportAsync(url, Wire.Report(id, 2, "installed")));
        var counted = 0L;
        foreach (var server in new[] { first, second })
        {
            var status = JsonNode.Parse((await Wire.GetAsync(server.Url + "/release-status")).Body)!;
            counted += status["versions"]!.AsArray().Where(v => v!["resVersion"]!.GetValue<int>() == 2).Sum(v => v!["counts"]!["installed"]?.GetValue<long>() ?? 0);
        }
        Assert.Equal(reports.Count, counted);
        Assert.Equal(404, (await Wire.GetAsync(url + "/release-status")).Status);
    }
}
