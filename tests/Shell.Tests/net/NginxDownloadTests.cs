/*
 * Drives the download client and a plain HTTP client against a real nginx process. A test
 * publishes files into the server's content folder, runs a request job on the download host and
 * compares the file on disk with the published bytes. The first two tests begin with a partial
 * file already at the save path, one a true prefix and one from other content. The last test
 * leaves the download client out and checks the headers and status codes that resuming and caching
 * build on.
 */
using System.Net;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.net;

[Collection(ProcessWide.Name)]
public sealed class NginxDownloadTests : IDisposable
{
    private readonly DownloadHost _host = new();
    /// <summary>
    /// Stays null where no nginx executable is found, so the Nginx property may be used only where
    /// one was. xUnit creates the class anew for each test, so each gets its own server and content
    /// folder.
    /// </summary>
    private readonly NginxServer? _nginx = NginxServer.Executable is null ? null : NginxServer.Start();

    public void Dispose()
    {
        _nginx?.Dispose();
        _host.Dispose();
    }

    private NginxServer Nginx => _nginx!;

    private byte[] Publish(string name, byte[] bytes)
    {
        // The name may hold a folder, as in "big/level.ab", so the parent folder is created before
        // the write.
        var path = Path.Combine(Nginx.Content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    [NginxFact]
    public void A_split_download_from_nginx_resumed_from_a_partial_file_equals_the_source()
    {
        var data = Publish("big/level.ab", DownloadHost.Bytes(26_214_400));
        var path = _host.PathOf("level.ab");
        // The first 1,048,576 bytes are a true prefix, which leaves 25,165,824 bytes to fetch.
        File.WriteAllBytes(path, data[..1_048_576]);
        var done = new List<GetResponseContent>();
        var job = new GetRequestContent
        {
            Url = Nginx.Url + "/big/level.ab",
            SavePath = path,
            IsAutoRequestFileSize = true,
            IsBreakpointContinuation = true,
            IsSplitDownload = true,
            RetryMode = ERequestRetryMode.Interval5,
        };
        job.Success += done.Add;
        _host.Run(_host.Client.IDoGetRequest(job));

        // Size must be the whole length, not just the part that was still missing.
        Assert.Equal((EHttpRequestResult.Success, 26_214_400UL), (Assert.Single(done).Result, job.Size));
        Assert.Equal(DownloadHost.Digest(data), DownloadHost.FileDigest(path));
    }

    [NginxFact]
    public void A_partial_file_of_an_older_version_is_replaced_by_the_new_one_through_if_range()
    {
        // An interrupted run kept the start of an older version, with the validator that version was served under.
        var path = _host.PathOf("ui.ab");
        File.WriteAllBytes(path, DownloadHost.Bytes(10_000, seed: 1));
        // This validator does not match the current file, so a range request made conditional on
        // it gets the whole file instead of a range.
        File.WriteAllText(path + PartialFile.VALIDATOR_SUFFIX, "\"00000000-9c40\"");

        var current = Publish("ui.ab", DownloadHost.Bytes(50_000, seed: 2));
        var done = new List<GetResponseContent>();
        var resumed = new GetRequestContent { Url = Nginx.Url + "/ui.ab", SavePath = path, IsBreakpointContinuation = true, RetryMode = ERequestRetryMode.NotRetry };
        resumed.Success += done.Add;
        _host.Run(_host.Client.IDoGetRequest(resumed));

        Assert.Single(done);
        // Compares content, because 10,000 old bytes followed by 40,000 new ones would also have
        // the right length.
        Assert.Equal(current, File.ReadAllBytes(path));
    }

    [NginxFact]
    public void Nginx_answers_with_validators_ranges_and_cache_rules()
    {
        Publish("ABconfig.json", "{\"ResVersion\":3}"u8.ToArray());
        Publish("a.ab", DownloadHost.Bytes(5000));
        using var raw = new System.Net.Http.HttpClient();
        using var head = raw.Send(new HttpRequestMessage(HttpMethod.Head, Nginx.Url + "/a.ab"));
        using var manifest = raw.Send(new HttpRequestMessage(HttpMethod.Get, Nginx.Url + "/ABconfig.json"));
        using var ranged = new HttpRequestMessage(HttpMethod.Get, Nginx.Url + "/a.ab");
        ranged.Headers.TryAddWithoutValidation("Range", "bytes=4000-");
        using var part = raw.Send(ranged);
        using var past = new HttpRequestMessage(HttpMethod.Get, Nginx.Url + "/a.ab");
        // Offsets of a 5000-byte file end at 4999, so this range starts one past the end and must
        // give 416, while "bytes=4000-" gives the last 1000 bytes.
        past.Headers.TryAddWithoutValidation("Range", "bytes=5000-");
        using var unsatisfiable = raw.Send(past);

        // The ETag must be strong, since If-Range does not accept a weak one.
        Assert.Equal((5000L, false), (head.Content.Headers.ContentLength, head.Headers.ETag!.IsWeak));
        Assert.NotNull(head.Content.Headers.LastModified);
        Assert.Equal("public, no-cache", head.Headers.CacheControl!.ToString());
        Assert.Equal("no-store", manifest.Headers.CacheControl!.ToString());
        foreach (var beside in new[] { ChunkIndex.INDEX_FILE_NAME, ChunkIndex.SIGNATURE_FILE_NAME, ChunkBlocks.FILE_NAME })
        {
            Publish(beside, [1, 2, 3]);
            using var answer = raw.Send(new HttpRequestMessage(HttpMethod.Get, Nginx.Url + "/" + beside));
            Assert.Equal((HttpStatusCode.OK, "no-store"), (answer.StatusCode, answer.Headers.CacheControl!.ToString()));
        }
        Assert.Equal((206, "bytes 4000-4999/5000"), ((int)part.StatusCode, part.Content.Headers.ContentRange!.ToString()));
        Assert.Equal(416, (int)unsatisfiable.StatusCode);
        Assert.Equal(404, (int)raw.Send(new HttpRequestMessage(HttpMethod.Get, Nginx.Url + "/missing.ab")).StatusCode);
    }
}
