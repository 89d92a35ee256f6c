/*
 * Collects the release status of several servers and prints it grouped by version, newest first.
 * Run checks the URLs, calls Ask for each server in turn, and keeps the answers in a list that the
 * rest of the report is built from. Ask turns the expected network and parsing failures into a
 * problem text, so one failing server does not hide what the others say. Those problems are
 * printed last and decide the exit code.
 */
using System.Globalization;
using Game.Hotfix;
using GameShell.Server;
using NetHttpClient = System.Net.Http.HttpClient;

namespace GameShell.Packager.Runners;

/// <summary>
/// Asks each server's read-only release status and prints, per version, the share offered and the counts each
/// server reports (each instance counts the reports it took). A server that does not answer within the bound is
/// printed as such and makes the exit code 1.
/// </summary>
internal static class ReleaseStatusRunner
{
    /// <summary>
    /// Applies to each request, and the servers are asked one after another: three silent ones can
    /// take about 30 seconds.
    /// </summary>
    private static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(10);

    /// <summary>The largest status answer read; a longer one is no status.</summary>
    private const int MaxAnswerBytes = 1 << 20;

    public static int Run(IReadOnlyList<string> servers, TextWriter output)
    {
        if (servers.Count == 0)
            throw new UsageException("--status needs --server URL (one for each server)");
        // Every URL is checked before the first request, so a bad one later in the list stops the
        // run with nothing asked.
        foreach (var server in servers)
        {
            if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new UsageException($"--server takes an http or https base URL, not '{server}'");
        }
        using var http = new NetHttpClient { Timeout = AnswerBound };
        // ToList makes the requests happen once, here. Left lazy, each later pass over the answers
        // would ask the servers again.
        var answers = servers.Select(server => (Server: server.TrimEnd('/'), Answer: Ask(http, server.TrimEnd('/')))).ToList();
        // The union over the servers that answered: versions 3, 5 from one and 5, 7 from another
        // give 7, 5, 3.
        var versions = answers.SelectMany(a => a.Answer.Status?.versions ?? []).Select(v => v.resVersion).Distinct().OrderDescending().ToList();
        foreach (var version in versions)
        {
            output.WriteLine($"ResVersion {version.ToString(CultureInfo.InvariantCulture)}");
            foreach (var (server, answer) in answers.Where(a => a.Answer.Status is not null))
            {
                // Servers may list different versions; one without this version gets no line under
                // it.
                if (answer.Status!.versions.Find(v => v.resVersion == version) is not { } status)
                    continue;
                // The halt text is shown only when the version is not offered.
                var share = status.offered ? status.percent.ToString(CultureInfo.InvariantCulture) + " % offered" : "not offered" + (status.halted is null ? "" : " (" + status.halted + ")");
                var counts = status.counts.Count == 0 ? "no reports" : string.Join(", ", status.counts.Select(c => c.Key + " " + c.Value.ToString(CultureInfo.InvariantCulture)));
                output.WriteLine($"  {server}: {share}; {counts}");
            }
        }
        foreach (var (server, answer) in answers.Where(a => a.Answer.Problem is not null))
            output.WriteLine($"{server}: no status: {answer.Problem}");
        return answers.Any(a => a.Answer.Problem is not null) ? ExitCodes.Failed : ExitCodes.Success;
    }

    /// <summary>
    /// Exactly one half of the result is non-null, and Run relies on that to sort answers from
    /// problems. Exceptions outside the catch filter end the whole run.
    /// </summary>
    private static (UpdateEndpoints.ReleaseStatusAnswer? Status, string? Problem) Ask(NetHttpClient http, string server)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server + UpdateEndpoints.StatusPath);
            using var answer = http.Send(request);
            if (!answer.IsSuccessStatusCode)
                return (null, $"status {(int)answer.StatusCode}");
            using var memory = new MemoryStream();
            using var stream = answer.Content.ReadAsStream();
            var buffer = new byte[16384];
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                // Tested before the write, so the buffer never grows past the limit; an answer of
                // exactly 1048576 bytes is still accepted.
                if (memory.Length + read > MaxAnswerBytes)
                    return (null, $"the answer is longer than {MaxAnswerBytes} bytes");
                memory.Write(buffer, 0, read);
            }
            var body = memory.ToArray();
            var status = JsonHelper.Deserialize<UpdateEndpoints.ReleaseStatusAnswer?>(body);
            return status is null ? (null, "the answer is not a status") : (status, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or Newtonsoft.Json.JsonException)
        {
            return (null, e.Message);
        }
    }
}
