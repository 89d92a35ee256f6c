/*
 * Sends real HTTP requests to a running DevServer that holds one 5000-byte file, and checks what a
 * resuming downloader depends on: whole bodies, validators, ranges and conditional ranges. Further
 * tests cover paths that must not be reachable, the content url the update check announces for a
 * public address, and a start without a content folder. Each test gets its own server and file
 * from the field initializer and the constructor, and Dispose stops that server.
 */
using System.Net;
using System.Net.Http.Headers;
using Game.Hotfix;
using GameShell.Tests.Support;
using NetHttpClient = System.Net.Http.HttpClient;

namespace DevServer.Tests;

public sealed class ContentServingTests : IDisposable
{
    /// <summary>
    /// Shared by the tests of the class, so nothing that belongs to one request may be set on it;
    /// headers go on the message in Send.
    /// </summary>
    private static readonly NetHttpClient Raw = new();

    private readonly RunningDevServer _server = new();
    private readonly byte[] _file;

    public ContentServingTests() => _file = _server.PublishContent("ui/main.ab", DownloadHost.Bytes(5000, seed: 1));

    public void Dispose() => _server.Dispose();

    private string FileUrl => _server.Url + "/content/ui/main.ab";

    /// <summary>
    /// Disposes the request but leaves the response to the caller. SendAsync without a completion
    /// option buffers the body before it finishes, so Body can read it after the request is gone.
    /// </summary>
    private static HttpResponseMessage Send(HttpMethod method, string url, Action<HttpRequestHeaders>? headers = null)
    {
        using var request = new HttpRequestMessage(method, url);
        headers?.Invoke(request.Headers);
        return Raw.SendAsync(request).GetAwaiter().GetResult();
    }

    private static byte[] Body(HttpResponseMessage response) => response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    [Fact]
    public void Get_serves_the_whole_file_and_head_tells_its_length_and_validators()
    {
        using var get = Send(HttpMethod.Get, FileUrl);
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(_file, Body(get));
        Assert.Equal("bytes", get.Headers.AcceptRanges.Single());

        using var head = Send(HttpMethod.Head, FileUrl);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(5000, head.Content.Headers.ContentLength);
        Assert.Empty(Body(head));
        // If-Range needs a strong tag: with a weak one a resumed download could not get its range.
        Assert.False(head.Headers.ETag!.IsWeak);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        // An HTTP date carries whole seconds while the file time can be finer, hence the tolerance
        // of one second.
        Assert.Equal(File.GetLastWriteTimeUtc(Path.Combine(_server.Content, "ui/main.ab")),
            head.Content.Headers.LastModified!.Value.UtcDateTime, TimeSpan.FromSeconds(1));
        Assert.Contains(_server.LogLines, l => l.StartsWith("DevServer,HEAD /content/ui/main.ab,200,", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file has 5000 bytes, so its last offset is 4999. An end past it is clipped (4000-9999
    /// gives 4000-4999), and a suffix counts back from the length (-100 starts at 5000 - 100 =
    /// 4900).
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=1000-4999", 1000, 4999)]
    [InlineData("bytes=1000-", 1000, 4999)]
    [InlineData("bytes=4000-9999", 4000, 4999)]
    [InlineData("bytes=-100", 4900, 4999)]
    public void One_range_is_answered_206_with_exactly_its_bytes(string range, int first, int last)
    {
        using var response = Send(HttpMethod.Get, FileUrl, h => h.TryAddWithoutValidation("Range", range));

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {first}-{last}/5000", response.Content.Headers.ContentRange!.ToString());
        // A range header names its last byte inclusively while a C# slice excludes its end, hence
        // the + 1.
        Assert.Equal(_file[first..(last + 1)], Body(response));
    }

    /// <summary>
    /// Offset 5000 is already one past the last byte, so no part of either range exists; the answer
    /// then gives just the length, from which a client can tell that its file is complete or too
    /// long.
    /// </summary>
    [Theory]
    [InlineData("bytes=5000-")]
    [InlineData("bytes=9000-9999")]
    public void A_range_past_the_end_is_answered_416(string range)
    {
        using var response = Send(HttpMethod.Get, FileUrl, h => h.TryAddWithoutValidation("Range", range));

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */5000", response.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public void If_range_gives_the_range_only_while_the_validator_still_holds()
    {
        using var head = Send(HttpMethod.Head, FileUrl);
        var etag = head.Headers.ETag!.Tag;
        var lastModified = head.Content.Headers.LastModified!.Value.ToString("R");

        // Either validator may be sent in If-Range, so both are tried, first against the unchanged
        // file and then against the replaced one.
        foreach (var validator in new[] { etag, lastModified })
        {
            using var same = Send(HttpMethod.Get, FileUrl, h =>
            {
                h.TryAddWithoutValidation("Range", "bytes=1000-");
                h.TryAddWithoutValidation("If-Range", validator);
            });
            Assert.Equal(HttpStatusCode.PartialContent, same.StatusCode);
        }

        var changed = _server.PublishContent("ui/main.ab", DownloadHost.Bytes(6000, seed: 2));
        // Last-Modified has a resolution of one second, so a rewrite within the same second would
        // leave the old date valid. Moving the time a minute ahead makes both validators stale for
        // certain.
        File.SetLastWriteTimeUtc(Path.Combine(_server.Content, "ui/main.ab"), DateTime.UtcNow.AddMinutes(1));
        foreach (var validator in new[] { etag, lastModified })
        {
            using var stale = Send(HttpMethod.Get, FileUrl, h =>
            {
                h.TryAddWithoutValidation("Range", "bytes=1000-");
                h.TryAddWithoutValidation("If-Range", validator);
            });
            // A 206 here would make a client append bytes of the new file to its part of the old
            // one; 200 with the whole new body makes it start over.
            Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
            Assert.Equal(changed, Body(stale));
        }
    }

    /// <summary>
    /// The settings file does exist, one level above the content folder, so a 404 for it shows that
    /// the path was not followed out of the folder rather than that nothing was there.
    /// </summary>
    [Theory]
    [InlineData("/content/ui/none.ab")]
    [InlineData("/content/%2e%2e/shellsettings.json")]
    [InlineData("/content/..%2fshellsettings.json")]
    [InlineData("/shellsettings.json")]
    public void Missing_files_and_paths_outside_the_folder_are_404(string path)
    {
        using var response = Send(HttpMethod.Get, _server.Url + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Content_url_is_announced_on_the_public_address_when_one_is_given()
    {
        using var server = new RunningDevServer("{\"ResVersion\":3}", publicUrl: "https://cdn.example.com/game");
        using var response = await Raw.PostAsync(server.Url + "/hot_update_check", new StringContent(
            "{\"payload\":\"" + Messaging.Encode("{\"appversion\":\"1.0.0\"}") + "\"}"));

        // The answer is an encoded payload, decoded with the same substitutes that the fixture
        // writes into the server's settings file.
        var answer = JsonHelper.DeserializeObject<Proto_UpdateABResp>(
            PayloadCodec.Decode(await response.Content.ReadAsStringAsync(), Messaging.Substitutes))!;
        Assert.Equal("https://cdn.example.com/game/content", answer.url);
    }

    /// <summary>
    /// The match ignores case and a trailing slash but takes a whole path segment: "/game/CONTENT/"
    /// is warned about, "/mycontent" is not.
    /// </summary>
    [Theory]
    [InlineData("http://host/content", true)]
    [InlineData("https://cdn.example.com/game/CONTENT/", true)]
    [InlineData("https://cdn.example.com/game", false)]
    [InlineData("https://cdn.example.com/mycontent", false)]
    public void A_public_url_that_ends_in_the_content_path_already_is_warned_about_at_start(string publicUrl, bool warned)
    {
        // The fixture fills the options directly and so bypasses Parse, which drops a trailing
        // slash; the test has to trim it itself.
        using var server = new RunningDevServer("{\"ResVersion\":3}", publicUrl: publicUrl.TrimEnd('/'));

        var warnings = server.LogLines.Where(l => l.StartsWith("DevServer: warning:", StringComparison.Ordinal)).ToArray();
        if (!warned)
        {
            Assert.Empty(warnings);
            return;
        }
        var url = publicUrl.TrimEnd('/');
        // The suggested base is the url less the length of "/content", so ".../game/CONTENT"
        // becomes ".../game" whatever its case. Comparing with a one-element list also proves that
        // the warning appears once.
        Assert.Equal([$"DevServer: warning: --public-url {url} ends in /content already; the update check announces {url}/content "
            + "as the content url. Give the base the content path hangs below (--public-url " + url[..^"/content".Length] + ")"], warnings);
    }

    [Fact]
    public async Task A_missing_content_folder_stops_the_start()
    {
        // The settings file is the valid one of the running server, which leaves the absent folder
        // as the cause of the failure.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => GameShell.DevServer.DevServerApp.StartAsync(
            new GameShell.DevServer.DevServerOptions { ContentFolder = Path.Combine(_server.Root, "nothing"), SettingsFile = _server.SettingsFile },
            TextWriter.Null));
        // The fragment begins inside the path, so the check does not depend on where the temporary
        // root lies.
        Assert.Contains("nothing' does not exist", error.Message);
    }
}
