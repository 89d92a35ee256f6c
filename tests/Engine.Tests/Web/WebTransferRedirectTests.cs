/*
 * Runs real transfers against loopback servers and checks which redirects are followed, what each
 * further request carries, and what ends up in the result and the download file. A test starts its
 * servers with a handler that answers by path, sends a transfer through Fetch, then compares the
 * outcome with the requests the servers recorded. A server that another one redirects to is
 * started first, because its URL is needed for the Location. Files live under the test host's
 * root, and the host's clock, which tests move by hand, drives the transfer's time-out.
 */
using System.Text;
using Engine.Tests.Support;
using GameShell.Engine.Web;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Web;

/// <summary>Redirects followed by the transfer itself, against loopback servers whose redirect answers carry bodies of their own.</summary>
[Collection(ProcessWide.Name)]
public sealed class WebTransferRedirectTests : IDisposable
{
    /// <summary>
    /// Sent with the redirects that the Redirect helper writes, so a body that leaked into the file
    /// or the result would show up in the assertions.
    /// </summary>
    private const string RedirectBody = "moved elsewhere";

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Blocks for up to 10 seconds of real time, whatever the host's clock says, so a stuck
    /// transfer fails the test instead of hanging it. Returns the same transfer, which the caller
    /// disposes.
    /// </summary>
    private static WebTransfer Fetch(WebTransfer transfer)
    {
        Assert.True(transfer.Send().WhenDone.Wait(TimeSpan.FromSeconds(10)), "transfer did not finish");
        return transfer;
    }

    private static Task Redirect(HttpContext context, int status, string location)
    {
        context.Response.StatusCode = status;
        context.Response.Headers.Location = location;
        return context.Response.WriteAsync(RedirectBody);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void Ten_redirects_are_followed_and_an_eleventh_ends_the_transfer(int hops, bool arrives)
    {
        // "/hop/N" sends on to "/hop/N-1" with each redirect status in turn and each way of writing a Location.
        int[] statuses = [301, 302, 303, 307, 308];
        // The handler needs the server's URL for absolute Locations, so the variable has to be
        // assigned before the lambda captures it. The handler reads it only when a request comes
        // in, after Start has returned.
        LoopbackServer server = null!;
        server = LoopbackServer.Start(c =>
        {
            var n = int.Parse(c.Request.Path.Value!["/hop/".Length..]);
            if (n == 0)
            {
                c.Response.Headers["X-Final"] = "yes";
                return c.Response.WriteAsync("arrived");
            }
            // The last form is relative to the current path: from /hop/5, "4" replaces the last
            // segment and gives /hop/4.
            var location = (n % 3) switch
            {
                0 => $"{server.Url}/hop/{n - 1}",
                1 => $"/hop/{n - 1}",
                _ => $"{n - 1}",
            };
            return Redirect(c, statuses[n % statuses.Length], location);
        });
        var path = Path.Combine(_host.Root, "chain.bin");

        using var transfer = Fetch(new WebTransfer("GET", $"{server.Url}/hop/{hops}") { DownloadFilePath = path });

        var paths = server.Received.Select(r => r.PathAndQuery).ToList();
        if (arrives)
        {
            Assert.Equal(WebResultKind.Success, transfer.Result);
            Assert.Equal(200, transfer.StatusCode);
            Assert.Equal("yes", transfer.GetResponseHeader("X-Final"));
            Assert.Null(transfer.GetResponseHeader("Location"));
            Assert.Equal("arrived", File.ReadAllText(path));
            // Ten redirects mean eleven requests, from /hop/10 down to /hop/0.
            Assert.Equal(Enumerable.Range(0, hops + 1).Reverse().Select(n => $"/hop/{n}"), paths);
        }
        else
        {
            Assert.Equal(WebResultKind.HttpError, transfer.Result);
            // The answer of /hop/1 is the eleventh redirect. The error names the URL it points to,
            // /hop/0, which is not requested, and the status stays that of the last answer
            // received: statuses[1], 302.
            Assert.Equal($"Too many redirects (more than 10): {server.Url}/hop/0", transfer.Error);
            Assert.StartsWith(WebTransfer.TooManyRedirectsError, transfer.Error);
            Assert.Equal(statuses[1], transfer.StatusCode);
            Assert.Equal(Enumerable.Range(1, hops).Reverse().Select(n => $"/hop/{n}"), paths);
            Assert.False(File.Exists(path));
        }
        Assert.All(server.Received, r => Assert.Equal("GET", r.Method));
    }

    /// <summary>
    /// Each URL redirects to the next in the list, and the last repeats an earlier one. In the
    /// third row the loop does not include the first URL, and the repeated one has a query that
    /// must be compared too.
    /// </summary>
    [Theory]
    [InlineData("/a", "/a")]
    [InlineData("/a", "/b", "/a")]
    [InlineData("/a", "/b?x=1", "/c", "/b?x=1")]
    public void A_redirect_loop_ends_the_transfer_at_the_first_url_seen_twice(params string[] chain)
    {
        var next = chain.Zip(chain.Skip(1)).ToDictionary(p => p.First, p => p.Second);
        using var server = LoopbackServer.Start(c => Redirect(c, 302, next[c.Request.Path + c.Request.QueryString]));
        var path = Path.Combine(_host.Root, "loop.bin");

        using var transfer = Fetch(new WebTransfer("GET", server.Url + chain[0]) { DownloadFilePath = path });

        Assert.Equal(WebResultKind.HttpError, transfer.Result);
        Assert.Equal($"Redirect loop: {server.Url}{chain[^1]}", transfer.Error);
        Assert.StartsWith(WebTransfer.RedirectLoopError, transfer.Error);
        Assert.Equal(302, transfer.StatusCode);
        Assert.Null(transfer.Body);
        // The repeated URL is not requested a second time: the loop is noticed from the Location,
        // so /a, /b, /a makes two requests.
        Assert.Equal(chain[..^1], server.Received.Select(r => r.PathAndQuery));
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_ranged_resume_goes_on_against_the_url_it_is_sent_to(int status)
    {
        // The cast keeps the low byte, so the pattern repeats every 256 bytes. 20,000 is not a
        // multiple of 256, so a rest joined on at the start of the content would not compare
        // equal.
        var content = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
        using var server = LoopbackServer.Start(c =>
        {
            if (c.Request.Path == "/old")
                return Redirect(c, status, "/files/real.bin");
            // Takes the start out of "bytes=20000-". The answer is cut to match, so the file comes
            // out right only if the Range header survives the redirect and the 206 body is
            // appended.
            var from = int.Parse(c.Request.Headers.Range.ToString()["bytes=".Length..].TrimEnd('-'));
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes {from}-{content.Length - 1}/{content.Length}";
            return c.Response.Body.WriteAsync(content.AsMemory(from)).AsTask();
        });
        var path = Path.Combine(_host.Root, "resumed.bin");
        File.WriteAllBytes(path, content[..20_000]);
        var transfer = new WebTransfer("GET", server.Url + "/old") { DownloadFilePath = path };
        transfer.SetRequestHeader("Range", "bytes=20000-");

        using (Fetch(transfer))
        {
            Assert.Equal(WebResultKind.Success, transfer.Result);
            Assert.Equal(206, transfer.StatusCode);
            Assert.Equal($"bytes 20000-49999/{content.Length}", transfer.GetResponseHeader("Content-Range"));
        }
        // Read after the transfer has been disposed. The 20,000 bytes already there must remain,
        // followed by the 30,000 fetched.
        Assert.Equal(content, File.ReadAllBytes(path));
        Assert.Equal(["/old", "/files/real.bin"], server.Received.Select(r => r.PathAndQuery));
        Assert.All(server.Received, r => Assert.Equal("bytes=20000-", r.Headers["Range"]));
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    public void A_redirect_from_https_to_http_is_refused_and_the_partial_file_stays_as_it_was(int status)
    {
        using var certificate = TestCertificates.SelfSigned();
        using var plain = LoopbackServer.Start(c => c.Response.WriteAsync("in clear"));
        using var secure = LoopbackServer.Start(c => Redirect(c, status, plain.Url + "/file.bin"), certificate);
        var path = Path.Combine(_host.Root, "partial.bin");
        // Eleven bytes long, to agree with the Range header that starts at byte 11.
        File.WriteAllText(path, "first half|");
        var transfer = new WebTransfer("GET", secure.Url + "/file.bin")
        {
            DownloadFilePath = path,
            PinnedCertificate = CertificatePin.FromCertificate(certificate),
        };
        transfer.SetRequestHeader("Range", "bytes=11-");

        using (Fetch(transfer))
        {
            Assert.Equal(WebResultKind.HttpError, transfer.Result);
            Assert.Equal($"Redirect from https to http refused: {plain.Url}/file.bin", transfer.Error);
            Assert.StartsWith(WebTransfer.RedirectDowngradeError, transfer.Error);
            Assert.Equal(status, transfer.StatusCode);
        }
        // A refused redirect must neither empty the partial file nor add the redirect's body to
        // it, so a later resume can still start from byte 11.
        Assert.Equal("first half|", File.ReadAllText(path));
        Assert.Single(secure.Received);
        // The refusal comes before any contact with the http server, so the request and its
        // headers are not sent in the clear.
        Assert.Empty(plain.Received);
    }

    [Theory]
    [InlineData(false, WebResultKind.Success)]
    [InlineData(true, WebResultKind.NetworkError)]
    public void The_pinned_certificate_is_what_every_https_hop_is_judged_by(bool otherCertificate, WebResultKind expected)
    {
        using var certificate = TestCertificates.SelfSigned();
        using var other = TestCertificates.SelfSigned();
        // Both servers are self-signed, so the pin has to vouch for each of them. With the other
        // certificate the second hop must fail although the first was accepted.
        using var target = LoopbackServer.Start(c => c.Response.WriteAsync("second host"), otherCertificate ? other : certificate);
        using var first = LoopbackServer.Start(c => Redirect(c, 307, target.Url + "/data"), certificate);

        using var transfer = Fetch(new WebTransfer("GET", first.Url) { PinnedCertificate = CertificatePin.FromCertificate(certificate) });

        Assert.Equal(expected, transfer.Result);
        Assert.Single(first.Received);
        if (otherCertificate)
        {
            // The connection is rejected during the TLS handshake, before a request is sent, hence
            // a network error and nothing recorded.
            Assert.Empty(target.Received);
        }
        else
        {
            Assert.Equal("second host", transfer.Text);
            Assert.Single(target.Received);
        }
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public void A_temporary_or_permanent_redirect_keeps_the_method_and_body(int status)
    {
        using var server = LoopbackServer.Start(c => c.Request.Path == "/in"
            ? Redirect(c, status, "/out")
            : c.Response.WriteAsync("stored"));

        using var transfer = Fetch(WebTransfer.Post(server.Url + "/in", Encoding.UTF8.GetBytes("{\"score\":12}"), "application/json"));

        Assert.Equal(WebResultKind.Success, transfer.Result);
        Assert.Equal("stored", transfer.Text);
        var received = server.Received;
        Assert.Equal(["/in", "/out"], received.Select(r => r.PathAndQuery));
        // The body has to be sent twice, once per hop, so it must still be available after the
        // first request.
        Assert.All(received, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal("{\"score\":12}", r.BodyText);
            Assert.Equal("application/json", r.Headers["Content-Type"]);
        });
    }

    /// <summary>
    /// 303 turns any method in the rows but HEAD into GET, while 301 and 302 do so only for POST.
    /// PUT therefore becomes GET after 303 but stays PUT after 302.
    /// </summary>
    [Theory]
    [InlineData(303, "POST", "GET")]
    [InlineData(303, "PUT", "GET")]
    [InlineData(303, "HEAD", "HEAD")]
    [InlineData(301, "POST", "GET")]
    [InlineData(302, "POST", "GET")]
    [InlineData(302, "PUT", "PUT")]
    [InlineData(301, "HEAD", "HEAD")]
    public void A_redirect_turns_a_post_into_a_get_without_body_as_browsers_do(int status, string method, string expectedMethod)
    {
        // A redirect that changes the method points back at the same URL: that is not a loop.
        using var server = LoopbackServer.Start(c => c.Request.Path == "/form" && c.Request.Method == method
            ? Redirect(c, status, expectedMethod == method ? "/kept" : "/form")
            : c.Response.WriteAsync("thanks"));
        var transfer = new WebTransfer(method, server.Url + "/form") { UploadBody = method == "HEAD" ? null : [1, 2, 3] };
        transfer.SetRequestHeader("Content-Type", "application/octet-stream");
        transfer.SetRequestHeader("X-Trace", "t1");

        using var done = Fetch(transfer);

        Assert.Equal(WebResultKind.Success, transfer.Result);
        var received = server.Received;
        Assert.Equal(2, received.Count);
        var followed = received[1];
        Assert.Equal(expectedMethod, followed.Method);
        Assert.Equal("t1", followed.Headers["X-Trace"]);
        if (expectedMethod == method)
        {
            Assert.Equal(received[0].Body, followed.Body);
            // GetValueOrDefault lets the header be missing on both sides, as it may be for HEAD,
            // which has no body to describe.
            Assert.Equal(received[0].Headers.GetValueOrDefault("Content-Type"), followed.Headers.GetValueOrDefault("Content-Type"));
        }
        else
        {
            Assert.Empty(followed.Body);
            // Content-Type describes the body and goes when the body goes, while X-Trace above is
            // carried on.
            Assert.False(followed.Headers.ContainsKey("Content-Type"));
            Assert.Equal("thanks", transfer.Text);
        }
    }

    [Fact]
    public void Request_headers_follow_the_chain_but_authorization_stays_with_its_origin()
    {
        // The two servers listen on the same host, so it is the port that makes them different
        // origins. The route is /start, /next, then /other and /back on the second server.
        using var elsewhere = LoopbackServer.Start(c => c.Request.Path == "/other"
            ? Redirect(c, 302, "/back")
            : c.Response.WriteAsync("done"));
        using var server = LoopbackServer.Start(c => c.Request.Path == "/start"
            ? Redirect(c, 301, "/next")
            : Redirect(c, 307, elsewhere.Url + "/other"));
        var transfer = WebTransfer.Get(server.Url + "/start");
        transfer.SetRequestHeader("Authorization", "Bearer secret");
        transfer.SetRequestHeader("X-Trace", "t7");

        using var done = Fetch(transfer);

        Assert.Equal("done", transfer.Text);
        // Joining the two lists gives the order of travel, because the chain does not return to
        // the first server.
        var hops = server.Received.Concat(elsewhere.Received).ToList();
        Assert.Equal(["/start", "/next", "/other", "/back"], hops.Select(r => r.PathAndQuery));
        Assert.All(hops, r => Assert.Equal("t7", r.Headers["X-Trace"]));
        // The header is sent again within the first origin and dropped on the move to the second.
        // It does not come back for /back, though that redirect stays within one origin.
        Assert.Equal(["Bearer secret", "Bearer secret", null, null], hops.Select(r => r.Headers.GetValueOrDefault("Authorization")));
    }

    /// <summary>
    /// 300 without a Location is no redirect to follow and counts as an ordinary answer. The 302
    /// and 307 rows have a Location that is missing, of scheme ftp, or pointing at a local file,
    /// and each ends in an error.
    /// </summary>
    [Theory]
    [InlineData(300, null)]
    [InlineData(302, null)]
    [InlineData(307, "ftp://127.0.0.1/file.bin")]
    [InlineData(302, "local file")]
    public void The_body_of_an_answer_other_than_2xx_never_reaches_the_file(int status, string? location)
    {
        // A redirect is refused unless it names an http(s) URL; one into a local file above all.
        var local = Path.Combine(_host.Root, "secret.txt");
        File.WriteAllText(local, "local secret");
        using var server = LoopbackServer.Start(c =>
        {
            c.Response.StatusCode = status;
            // "local file" is only a marker: the real path lies under the host's root and is known
            // at run time, so the file URL is built here.
            if (location is not null)
                c.Response.Headers.Location = location == "local file" ? new Uri(local).AbsoluteUri : location;
            return c.Response.WriteAsync("not the file");
        });
        var path = Path.Combine(_host.Root, "partial.bin");
        // Four bytes, to agree with "bytes=4-" below. The request is a resume, so a body written
        // by mistake would be seen as added or replaced text.
        File.WriteAllText(path, "kept");
        var transfer = new WebTransfer("GET", server.Url + "/start") { DownloadFilePath = path };
        transfer.SetRequestHeader("Range", "bytes=4-");

        using var done = Fetch(transfer);

        Assert.Equal(status, transfer.StatusCode);
        if (status == 300)
        {
            Assert.Equal(WebResultKind.Success, transfer.Result);
            // The body is offered in memory even though a download path was set, since only a 2xx
            // body belongs in the file.
            Assert.Equal("not the file", transfer.Text);
        }
        else
        {
            Assert.Equal(WebResultKind.HttpError, transfer.Result);
            Assert.Equal($"Redirect without a usable Location: {server.Url}/start", transfer.Error);
            Assert.StartsWith(WebTransfer.RedirectWithoutLocationError, transfer.Error);
            Assert.Null(transfer.Body);
        }
        Assert.Equal("kept", File.ReadAllText(path));
        Assert.Single(server.Received);
    }

    [Fact]
    public void The_time_out_covers_the_whole_chain()
    {
        using var server = LoopbackServer.Start(async c =>
        {
            if (c.Request.Path != "/stall")
            {
                await Redirect(c, 302, "/stall");
                return;
            }
            // Holds the answer back until the client gives up. The empty continuation absorbs the
            // cancellation, so the handler ends without an exception.
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        });
        // Sent without Fetch, because the transfer must still be running when the clock is moved.
        using var transfer = new WebTransfer("GET", server.Url + "/start") { TimeoutSeconds = 15 }.Send();
        // Waits until /stall has been requested, so that the clock moves only once the redirect
        // has been followed.
        server.WaitForRequests(2);

        _host.Time.Advance(TimeSpan.FromSeconds(14.9));
        Assert.False(transfer.IsDone);
        _host.Time.Advance(TimeSpan.FromSeconds(0.1));

        // Read directly after the clock reaches 15 seconds, with no wait in between, so the
        // transfer has to finish while Advance runs.
        Assert.Equal(WebResultKind.NetworkError, transfer.Result);
        Assert.Equal(WebTransfer.TimeoutError, transfer.Error);
    }
}
