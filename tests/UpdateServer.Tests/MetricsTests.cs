/*
 * Sends a known set of requests to a fresh server and then compares its /metrics text with exact
 * lines. The expected numbers follow from the requests made before the scrape, so a request added
 * to the test can change the counts. The scrape is split into lines and matched whole, which keeps
 * a value of 1 from matching 10.
 */
using System.Net.Http.Headers;

namespace UpdateServer.Tests;

public sealed class MetricsTests
{
    [Fact]
    public async Task The_scrape_counts_checks_by_version_requests_by_endpoint_and_status_and_the_content_bytes_sent()
    {
        using var server = new RunningUpdateServer();
        server.Publish(7);
        Directory.CreateDirectory(Path.Combine(server.Content, "ui"));
        File.WriteAllBytes(Path.Combine(server.Content, "ui", "main.ab"), new byte[1000]);

        Assert.Equal("7", (await Wire.CheckAsync(server.Url)).res_version);
        Assert.Equal(1000, (await Wire.Http.GetByteArrayAsync(server.Url + "/content/ui/main.ab")).Length);
        // An open range from byte 100 of 1000 leaves 900 bytes, answered as a 206.
        using var ranged = new HttpRequestMessage(HttpMethod.Get, server.Url + "/content/ui/main.ab") { Headers = { Range = new RangeHeaderValue(100, null) } };
        using (var partial = await Wire.Http.SendAsync(ranged))
            Assert.Equal(900, (await partial.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal(404, (await Wire.GetAsync(server.Url + "/content/ui/missing.ab")).Status);
        Assert.Equal(404, (await Wire.GetAsync(server.Url + "/wp-login.php")).Status);
        var (status, scrape) = await Wire.GetAsync(server.Url + "/metrics");
        var lines = scrape.Split('\n');

        Assert.Equal(200, status);
        Assert.Contains("updateserver_checks_total{res_version=\"7\"} 1", lines);
        Assert.Contains("updateserver_requests_total{endpoint=\"check\",status=\"200\"} 1", lines);
        Assert.Contains("updateserver_requests_total{endpoint=\"content\",status=\"200\"} 1", lines);
        Assert.Contains("updateserver_requests_total{endpoint=\"content\",status=\"206\"} 1", lines);
        Assert.Contains("updateserver_requests_total{endpoint=\"content\",status=\"404\"} 1", lines);
        Assert.Contains("updateserver_requests_total{endpoint=\"other\",status=\"404\"} 1", lines);
        Assert.Contains("updateserver_request_duration_seconds_count{endpoint=\"check\"} 1", lines);
        // 1000 bytes of the full download and 900 of the ranged one; the 404 adds nothing.
        Assert.Contains("updateserver_content_bytes_total 1900", lines);
        // An unknown path is counted as endpoint other, so paths made up by callers do not become
        // labels.
        Assert.DoesNotContain(lines, line => line.Contains("wp-login", StringComparison.Ordinal));
    }
}
