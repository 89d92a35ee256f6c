/*
 * Opens many long-poll POSTs at once against one server and reports how they are answered, talking
 * to its parent process over standard input and output. RunAsync starts count AskAsync calls
 * through one shared HttpClient, prints a line once all are started, then blocks until a line
 * arrives on standard input. It then prints how many requests have already finished, waits for the
 * rest and prints the final tally. The parent reads these three lines in this order, so adding or
 * removing one breaks the exchange.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace ConfigFeed.Bench;

/// <summary>The client side: N change-feed requests held at once over one pinned https connection each.</summary>
internal static class FeedClients
{
    private const int Batch = 250;

    /// <summary>
    /// The fingerprint must be the certificate's SHA-256 as upper-case hex without separators,
    /// since it is compared exactly with the output of Convert.ToHexString.
    /// </summary>
    public static async Task<int> RunAsync(string url, string fingerprint, int count)
    {
        using var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                certificate is not null && Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData())) == fingerprint },
        };
        // Longer than the 120 seconds each request asks the server to wait, so a wait that runs
        // out there still ends in an answer rather than a client timeout.
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(180) };
        var answers = new Task<string>[count];
        for (var i = 0; i < count; i++)
        {
            answers[i] = AskAsync(http, url);
            // The handshakes go in batches, so the listen queue never overflows.
            if (i % Batch == Batch - 1)
                await Task.Delay(50);
        }
        Console.WriteLine("sent " + count);
        var watch = Stopwatch.StartNew();
        // The server says when it has counted every connection; none should have an answer by then.
        await Console.In.ReadLineAsync();
        // AskAsync turns failures into text, so a request that failed early counts as answered
        // here too.
        Console.WriteLine($"answered before the change: {answers.Count(a => a.IsCompleted)}");
        watch.Restart();
        var all = await Task.WhenAll(answers);
        Console.WriteLine($"answered {all.Count(a => a.Contains("\"changed\"", StringComparison.Ordinal))} changed, "
            + $"{all.Count(a => !a.Contains("\"changed\"", StringComparison.Ordinal))} other; the last {watch.ElapsedMilliseconds} ms after the server was told to change");
        return 0;
    }

    private static async Task<string> AskAsync(HttpClient http, string url)
    {
        try
        {
            using var content = new StringContent("{\"knownVersion\":\"A\",\"waitSeconds\":120}", Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync(url, content);
            return (int)answer.StatusCode + " " + await answer.Content.ReadAsStringAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "error " + e.Message;
        }
    }
}
