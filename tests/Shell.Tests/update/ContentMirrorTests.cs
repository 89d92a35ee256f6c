using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.update;

/// <summary>
/// A check answer that lists several content hosts: a file that one host cannot give comes from the next, a host
/// that failed is skipped for a while and one that asks for time gets it, a partial file goes on at another host only
/// under the same validators, and a hostile list is read within its bounds.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ContentMirrorTests : IDisposable
{
    private static readonly (string Name, byte[] Bytes)[] Five =
        [.. Enumerable.Range(1, 5).Select(i => ($"b{i}.ab", DownloadHost.Bytes(3000 + i * 100, i)))];

    private readonly List<IDisposable> _hosts = [];
    private UpdateRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var host in _hosts)
            host.Dispose();
    }

    private IReadOnlyList<string> Warnings => _rig.Host.Log.Messages(LogSeverity.Warning);

    private IReadOnlyList<string> Errors => _rig.Host.Log.Messages(LogSeverity.Error);

    private int Staged() => _rig.Staged().Length;

    private void Use(Func<UpdateRig> make)
    {
        _rig.Dispose();
        _rig = make();
    }

    private void AssertInstalled((string Name, byte[] Bytes)[] files)
    {
        foreach (var (name, bytes) in files)
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
        Assert.Equal(File.ReadAllBytes(_rig.Published("ABconfig.json")), File.ReadAllBytes(_rig.HotfixManifest));
    }

    /// <summary>
    /// A content host over the rig's published folder, serving as a static host does with <paramref name="etag"/>,
    /// except where <paramref name="special"/> answers a request itself (true when it did).
    /// </summary>
    private LoopbackServer ContentHost(Func<HttpContext, string, byte[], Task<bool>>? special = null, string etag = "\"v1\"", string? folder = null)
    {
        var host = LoopbackServer.Start(async c =>
        {
            var name = c.Request.Path.Value!["/content/".Length..];
            var path = (folder ?? _rig.Content) + "/" + name;
            if (!File.Exists(path))
            {
                c.Response.StatusCode = 404;
                return;
            }
            var data = File.ReadAllBytes(path);
            if (special is null || !await special(c, name, data))
                await DownloadHost.Serve(c, data, etag);
        });
        _hosts.Add(host);
        return host;
    }

    private static int Asked(LoopbackServer host, string name) =>
        host.Received.Count(r => r.PathAndQuery.EndsWith("/content/" + name, StringComparison.Ordinal));

    private static IEnumerable<string> BundlesAsked(LoopbackServer host) =>
        host.Received.Select(r => r.PathAndQuery).Where(p => p.EndsWith(".ab", StringComparison.Ordinal)).Select(p => p[(p.LastIndexOf('/') + 1)..]);

    /// <summary>The log line of a bundle that arrived whole, which names the host it came from.</summary>
    private string ServedLine(string name) => Assert.Single(_rig.Host.Log.AllMessages,
        m => m.StartsWith("ResourceUpdateManager,成功下载AssetBundle,", StringComparison.Ordinal) && m.Contains("/" + name + ",保存路径:", StringComparison.Ordinal));

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (30 real seconds at most). The engine clock moves a quarter
    /// second a frame while no transfer is on the wire, or once only b3.ab is left: a stalled transfer is judged on the
    /// engine clock, and the healthy ones are not hurried.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "the awaited state never came:\n" + string.Join('\n', _rig.Host.Log.AllMessages));
            if (_rig.Host.Host.Transfers.Count == 0 || Staged() >= 4)
                _rig.Host.Time.Advance(TimeSpan.FromSeconds(0.25));
            _rig.Host.Frame();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData("down")]
    [InlineData("status 500")]
    [InlineData("a stall")]
    [InlineData("another publication's bytes")]
    public void A_file_the_first_host_cannot_give_comes_whole_from_the_second_and_the_log_names_it(string fault)
    {
        var first = fault == "down" ? null : ContentHost(async (c, name, data) =>
        {
            if (name != "b3.ab")
                return false;
            switch (fault)
            {
                case "status 500":
                    c.Response.StatusCode = 500;
                    break;
                case "a stall":
                    c.Response.ContentLength = data.Length;
                    await c.Response.Body.WriteAsync(data.AsMemory(0, 1000));
                    await c.Response.Body.FlushAsync();
                    await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted).ContinueWith(_ => { });
                    break;
                default:
                    // The bytes of another publication under the same name: the size is right, the digest is not.
                    await DownloadHost.Serve(c, DownloadHost.Bytes(data.Length, 99));
                    break;
            }
            return true;
        });
        var second = ContentHost();
        var firstUrl = (first?.Url ?? LoopbackServer.DeadUrl()) + "/content";
        Use(() => new UpdateRig(contentMirrors: [firstUrl, second.Url + "/content"]));
        _rig.Publish(13, Five);

        _rig.Check(UpdateRig.Local(12));
        RunUntil(() => _rig.Completions.Count > 0);

        Assert.Equal([true], _rig.Completions);
        AssertInstalled(Five);
        Assert.EndsWith(",host:" + second.Url + "/content", ServedLine("b3.ab"));
        Assert.StartsWith("ResourceUpdateManager,成功下载AssetBundle," + second.Url + "/content/b3.ab,", ServedLine("b3.ab"));
        // The update server's own content url comes last and was not needed.
        Assert.Equal(0, _rig.BundleGets());
        if (first is not null)
            Assert.Equal(1, Asked(first, "b3.ab"));
    }

    public static TheoryData<string, double> RetryAfters => new()
    {
        { "30", 30 },
        { "an HTTP date 45 seconds after the answer's Date", 45 },
        { "100000", ContentHostFailover.MAX_RETRY_AFTER_SECONDS },
    };

    [Theory]
    [MemberData(nameof(RetryAfters))]
    public void A_host_that_asks_for_time_is_not_asked_again_before_it_on_the_engine_clock(string retryAfter, double seconds)
    {
        var answered = 0;
        var host = ContentHost(async (c, name, data) =>
        {
            if (name != "b3.ab" || Interlocked.Increment(ref answered) > 1)
                return false;
            c.Response.StatusCode = 503;
            var date = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
            c.Response.Headers.Date = date.ToString("r", System.Globalization.CultureInfo.InvariantCulture);
            c.Response.Headers.RetryAfter = retryAfter.StartsWith("an HTTP date", StringComparison.Ordinal)
                ? date.AddSeconds(45).ToString("r", System.Globalization.CultureInfo.InvariantCulture)
                : retryAfter;
            await c.Response.WriteAsync("busy");
            return true;
        });
        Use(() => new UpdateRig(extraSettings: "\"UpdateNoProgressSeconds\":300"));
        _rig.Publish(13, Five);
        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", host.Url + "/content");
        _rig.PumpUntil(() => Staged() == 4 && Asked(host, "b3.ab") == 1 && _rig.Host.Host.Transfers.Count == 0);

        _rig.Host.Advance(TimeSpan.FromSeconds(seconds - 0.1));
        _rig.Host.Frames(3);
        Assert.Equal(1, Asked(host, "b3.ab"));
        Assert.Empty(_rig.Completions);
        _rig.Host.Advance(TimeSpan.FromSeconds(0.2));

        Assert.True(_rig.Complete());
        Assert.Equal(2, Asked(host, "b3.ab"));
        AssertInstalled(Five);
    }

    [Fact]
    public void A_host_that_failed_is_skipped_by_the_files_that_come_after_while_it_backs_off()
    {
        (string Name, byte[] Bytes)[] seven = [.. Enumerable.Range(1, 7).Select(i => ($"b{i}.ab", DownloadHost.Bytes(3000 + i * 100, i)))];
        LoopbackServer? second = null;
        var first = ContentHost(async (c, name, data) =>
        {
            if (name == "b1.ab")
            {
                c.Response.StatusCode = 500;
                return true;
            }
            // The others wait until b1.ab has gone on to the second host, so their places free up only after it.
            for (var i = 0; i < 2000 && name.EndsWith(".ab", StringComparison.Ordinal) && Asked(second!, "b1.ab") == 0; i++)
                await Task.Delay(5);
            return false;
        });
        second = ContentHost();
        Use(() => new UpdateRig(contentMirrors: [first.Url + "/content", second.Url + "/content"]));
        _rig.Publish(13, seven);

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        AssertInstalled(seven);
        Assert.Equal(["b1.ab", "b2.ab", "b3.ab", "b4.ab", "b5.ab"], BundlesAsked(first).Order(StringComparer.Ordinal));
        Assert.Equal(["b1.ab", "b6.ab", "b7.ab"], BundlesAsked(second).Order(StringComparer.Ordinal));
        Assert.EndsWith(",host:" + second.Url + "/content", ServedLine("b6.ab"));
        Assert.EndsWith(",host:" + first.Url + "/content", ServedLine("b2.ab"));
    }

    /// <summary>
    /// An earlier run left b2.ab's first 1000 bytes, begun at the host the first column names (the host asked now, or
    /// another) with the ETag the second column names (none for null). The host asked now answers a range as a static
    /// host does under its ETag "v1" or "v2", or with the range whatever If-Range says and no validator at all.
    /// </summary>
    [Theory]
    [InlineData("this host", "\"v1\"", "v1", "bytes=1000-3199", 1)]
    [InlineData("this host", "\"v1\"", "a range without validators", "bytes=1000-3199", 1)]
    [InlineData("another host", "\"v1\"", "v1", "bytes=1000-3199", 1)]
    [InlineData("another host", "\"v1\"", "v2", "bytes=1000-3199", 1)]
    [InlineData("another host", "\"v1\"", "a range without validators", "bytes=1000-3199", 2)]
    [InlineData("another host", null, "v1", null, 1)]
    public void A_partial_file_goes_on_at_another_host_only_under_the_same_validators(string begunAt, string? keptEtag, string serves,
        string? firstRange, int requests)
    {
        var host = ContentHost(async (c, name, data) =>
        {
            if (serves != "a range without validators" || name != "b2.ab" || c.Request.Headers.Range.Count == 0)
                return false;
            var from = int.Parse(c.Request.Headers.Range.ToString()["bytes=".Length..].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture);
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes {from}-{data.Length - 1}/{data.Length}";
            await c.Response.Body.WriteAsync(data.AsMemory(from));
            return true;
        }, etag: serves == "v2" ? "\"v2\"" : "\"v1\"");
        var contentUrl = host.Url + "/content";
        Use(() => new UpdateRig());
        _rig.Publish(13, Five);
        var partial = _rig.DownloadFolder + "/.b2.ab" + BundleInstaller.PARTIAL_SUFFIX;
        Directory.CreateDirectory(_rig.DownloadFolder);
        File.WriteAllBytes(partial, Five[1].Bytes[..1000]);
        var kept = new Dictionary<string, string> { ["Content-Length"] = "3200" };
        if (keptEtag is not null)
            kept["ETag"] = keptEtag;
        PartialFile.KeepValidator(partial, kept, begunAt == "this host" ? contentUrl : "http://127.0.0.1:9/content");

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", contentUrl);

        Assert.True(_rig.Complete());
        AssertInstalled(Five);
        var asked = host.Received.Where(r => r.PathAndQuery.EndsWith("/b2.ab", StringComparison.Ordinal)).ToArray();
        Assert.Equal(requests, asked.Length);
        Assert.Equal(firstRange, asked[0].Headers.GetValueOrDefault("Range"));
        if (requests > 1)
            Assert.Null(asked[1].Headers.GetValueOrDefault("Range"));
    }

    [Fact]
    public void An_answer_without_content_urls_takes_its_url_alone_as_before()
    {
        _rig.Publish(13, Five);

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        AssertInstalled(Five);
        Assert.Equal(5, _rig.BundleGets());
        Assert.EndsWith(",host:" + _rig.Url + "/content", ServedLine("b3.ab"));
        Assert.DoesNotContain(_rig.Host.Log.AllMessages, m => m.Contains("content url", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hostile_list_is_read_within_its_bounds_and_each_entry_left_out_is_a_warning()
    {
        var good = ContentHost();
        var seventeenth = ContentHost();
        _rig.Publish(13, Five);
        string?[] listed =
        [
            "file://" + _rig.Content, "ftp://127.0.0.1/content", "javascript:alert(1)", "content", null,
            "http://user:secret@127.0.0.1/content", "http://" + new string('a', 3000) + "/content", good.Url + "/content",
            .. Enumerable.Repeat(good.Url + "/content/", 8), seventeenth.Url + "/content",
        ];

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", contentUrlsJson: Newtonsoft.Json.JsonConvert.SerializeObject(listed));

        Assert.True(_rig.Complete());
        AssertInstalled(Five);
        Assert.Equal(5, BundlesAsked(good).Count());
        Assert.Empty(seventeenth.Received);
        Assert.Equal(0, _rig.BundleGets());
        Assert.Contains("ResourceUpdateManager,the check answer lists 17 content urls,only the first 16 are read", Warnings);
        Assert.Equal(7, Warnings.Count(w => w.StartsWith("ResourceUpdateManager,a content url of the check answer is skipped,", StringComparison.Ordinal)));
        Assert.DoesNotContain(Warnings, w => w.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Answers as a host that cuts the connection after <paramref name="perAnswer"/> bytes of each body: the
    /// range asked for when it honours ranges and If-Range (if sent) names its <paramref name="etag"/>, else the
    /// whole file from its start.
    /// </summary>
    private async Task ServeBreakingOff(HttpContext c, byte[] data, string etag, int perAnswer, bool honoursRange)
    {
        var from = 0;
        var range = c.Request.Headers.Range.ToString();
        var ifRange = c.Request.Headers.IfRange.ToString();
        if (honoursRange && range.StartsWith("bytes=", StringComparison.Ordinal) && (ifRange.Length == 0 || ifRange == etag))
            from = int.Parse(range["bytes=".Length..].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture);
        c.Response.Headers.ETag = etag;
        if (from > 0)
        {
            c.Response.StatusCode = 206;
            c.Response.Headers.ContentRange = $"bytes {from}-{data.Length - 1}/{data.Length}";
        }
        c.Response.ContentLength = data.Length - from;
        var count = Math.Min(perAnswer, data.Length - from);
        await c.Response.Body.WriteAsync(data.AsMemory(from, count));
        await c.Response.Body.FlushAsync();
        // Ending short of the announced length cuts the connection; first let the piece reach the file.
        var partial = _rig.DownloadFolder + "/.big.ab" + BundleInstaller.PARTIAL_SUFFIX;
        for (var i = 0; i < 5000 && from + count < data.Length && new FileInfo(partial) is var file && (!file.Exists || file.Length < from + count); i++)
            await Task.Delay(1);
    }

    private LoopbackServer BreakingOffHost(string etag, bool honoursRange) => ContentHost(async (c, name, data) =>
    {
        if (name != "big.ab")
            return false;
        await ServeBreakingOff(c, data, etag, 50_000, honoursRange);
        return true;
    }, etag);

    private static readonly (string Name, byte[] Bytes)[] Big = [("big.ab", DownloadHost.Bytes(200_000, 7))];

    [Fact]
    public void A_large_file_broken_off_again_and_again_goes_on_at_the_host_its_bytes_came_from_though_the_next_host_has_other_validators()
    {
        var first = BreakingOffHost("\"v1\"", honoursRange: true);
        var second = BreakingOffHost("\"v2\"", honoursRange: true);
        _rig.Publish(13, Big);

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", second.Url + "/content", "[\"" + first.Url + "/content\"]");

        Assert.True(_rig.Complete(), string.Join('\n', _rig.Host.Log.AllMessages));
        AssertInstalled(Big);
        Assert.Equal(4, Asked(first, "big.ab"));
        Assert.Equal(0, Asked(second, "big.ab"));
    }

    [Fact]
    public void Hosts_that_each_start_a_large_file_over_and_break_it_off_end_the_check_at_the_no_progress_bound()
    {
        var first = BreakingOffHost("\"v1\"", honoursRange: false);
        var second = BreakingOffHost("\"v2\"", honoursRange: false);
        Use(() => new UpdateRig(extraSettings: "\"UpdateNoProgressSeconds\":20"));
        _rig.Publish(13, Big);

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", second.Url + "/content", "[\"" + first.Url + "/content\"]");

        Assert.False(_rig.Complete());
        Assert.Contains(Errors, e => e.StartsWith("ResourceUpdateManager,DownloadABUpdate failed,no progress for 20 seconds,", StringComparison.Ordinal));
        Assert.True(Asked(first, "big.ab") >= 2);
        Assert.True(Asked(second, "big.ab") >= 1);
    }

    /// <summary>
    /// One content host, as an answer without <c>content_urls</c> gives: b1.ab fails once, and the other six wait on
    /// the host until the client has taken that in, two of them still waiting for a place on the wire.
    /// </summary>
    [Theory]
    [InlineData("status 404", 5.0)]
    [InlineData("another publication's bytes", 5.0)]
    [InlineData("status 500", ContentHostFailover.FIRST_BACKOFF_SECONDS)]
    public void With_one_host_a_bundle_that_fails_holds_no_other_back_and_goes_again_after_its_wait(string fault, double wait)
    {
        (string Name, byte[] Bytes)[] seven = [.. Enumerable.Range(1, 7).Select(i => ($"b{i}.ab", DownloadHost.Bytes(3000 + i * 100, i)))];
        using var failureTakenIn = new ManualResetEventSlim();
        var answered = 0;
        var host = ContentHost(async (c, name, data) =>
        {
            if (name == "b1.ab" && Interlocked.Increment(ref answered) == 1)
            {
                if (fault == "another publication's bytes")
                    await DownloadHost.Serve(c, DownloadHost.Bytes(data.Length, 99));
                else
                    c.Response.StatusCode = fault == "status 404" ? 404 : 500;
                return true;
            }
            for (var i = 0; i < 2000 && name.EndsWith(".ab", StringComparison.Ordinal) && name != "b1.ab" && !failureTakenIn.IsSet; i++)
                await Task.Delay(5);
            return false;
        });
        Use(() => new UpdateRig());
        _rig.Publish(13, seven);
        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", host.Url + "/content");

        // The engine clock stands still: no wait of any kind runs out meanwhile.
        _rig.PumpUntil(() =>
        {
            if (_rig.Host.Log.AllMessages.Any(m => m.StartsWith("ResourceUpdateManager,下载AssetBundle 失败,b1.ab,", StringComparison.Ordinal)))
                failureTakenIn.Set();
            return Staged() == 6;
        });
        Assert.Equal(1, Asked(host, "b1.ab"));
        _rig.Host.Advance(TimeSpan.FromSeconds(wait - 0.1));
        _rig.Host.Frames(3);
        Assert.Equal(1, Asked(host, "b1.ab"));
        _rig.Host.Advance(TimeSpan.FromSeconds(0.2));

        Assert.True(_rig.Complete());
        Assert.Equal(2, Asked(host, "b1.ab"));
        AssertInstalled(seven);
    }

    [Fact]
    public void A_host_that_asks_for_longer_than_the_no_progress_bound_ends_the_check_at_once_with_a_line_naming_its_retry_after()
    {
        var host = ContentHost(async (c, name, data) =>
        {
            if (name != "b3.ab")
                return false;
            c.Response.StatusCode = 503;
            c.Response.Headers.RetryAfter = "90";
            await c.Response.WriteAsync("busy");
            return true;
        });
        Use(() => new UpdateRig());
        _rig.Publish(13, Five);
        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", host.Url + "/content");
        _rig.PumpUntil(() => Staged() == 4 && Asked(host, "b3.ab") == 1 && _rig.Host.Host.Transfers.Count == 0);

        // Only the least time a check takes passes on the engine clock, far less than the bound of 60 seconds.
        _rig.Host.Advance(TimeSpan.FromSeconds(ResourceUpdateManager.MIN_DETECT_TIME));
        _rig.PumpUntil(() => _rig.Completions.Count > 0);

        Assert.Equal([false], _rig.Completions);
        Assert.Equal(1, Asked(host, "b3.ab"));
        Assert.Contains(Errors, e => e.StartsWith("ResourceUpdateManager,DownloadABUpdate failed,", StringComparison.Ordinal) && e.Contains("Retry-After", StringComparison.Ordinal)
            && e.Contains("90", StringComparison.Ordinal));
        Assert.DoesNotContain(Errors, e => e.Contains("no progress", StringComparison.Ordinal));
    }

    [Fact]
    public void Silent_content_hosts_hold_the_server_manifest_for_twice_its_time_out_in_all_and_the_check_ends_with_the_last_error()
    {
        var silent = Enumerable.Range(0, 4).Select(_ =>
        {
            var host = LoopbackServer.Start(c => Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { }));
            _hosts.Add(host);
            return host;
        }).ToArray();
        Use(() => new UpdateRig(extraSettings: "\"ManifestFetchTimeoutSeconds\":10"));
        _rig.Publish(13, Five);
        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"", silent[3].Url + "/content",
            Newtonsoft.Json.JsonConvert.SerializeObject(silent[..3].Select(h => h.Url + "/content")));
        _rig.PumpUntil(() => silent[0].Received.Count == 2);

        for (var waited = 0.0; waited < 2 * 10 + 0.5; waited += 0.25)
        {
            _rig.Host.Advance(TimeSpan.FromSeconds(0.25));
            _rig.Host.Frame();
            Thread.Sleep(1);
        }

        Assert.Equal([false], _rig.Completions);
        Assert.Empty(silent[2].Received);
        Assert.Empty(silent[3].Received);
        Assert.Contains(Errors, e => e.StartsWith("ResourceUpdateManager,the server manifest could not be fetched,", StringComparison.Ordinal)
            && e.EndsWith(",url:" + silent[1].Url + "/content/ABconfig.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first host listed lags: it holds a signed manifest older than the check answer's version, one below the
    /// release floor, or one this device reverted. The update comes from the next host.
    /// </summary>
    [Theory]
    [InlineData("older than the answer", 10)]
    [InlineData("below the release floor", 12)]
    [InlineData("reverted on this device", 12)]
    public void A_mirror_whose_manifest_this_check_cannot_take_hands_over_to_the_next_host(string lag, int localVersion)
    {
        (string Name, byte[] Bytes)[] older = [.. Enumerable.Range(1, 5).Select(i => ($"b{i}.ab", DownloadHost.Bytes(2000 + i * 10, 50 + i)))];
        _rig.Publish(lag == "reverted on this device" ? 14 : 11, older);
        var lagging = new TempFolder();
        _hosts.Add(lagging);
        foreach (var file in Directory.GetFiles(_rig.Content, "*", SearchOption.AllDirectories))
        {
            var copy = lagging[Path.GetRelativePath(_rig.Content, file).Replace('\\', '/')];
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        if (lag == "reverted on this device")
        {
            new RevertedManifests(_rig.DataFolder + "/" + RevertedManifests.FILE_NAME)
                .Add(ReleaseFloor.Digest(ABConfig.FromJson(File.ReadAllText(_rig.Published("ABconfig.json")))!));
        }
        _rig.Publish(13, Five);
        var mirror = ContentHost(folder: lagging.Path);

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(localVersion), "\"13\"", contentUrlsJson: "[\"" + mirror.Url + "/content\"]");

        Assert.True(_rig.Complete());
        AssertInstalled(Five);
        Assert.Empty(BundlesAsked(mirror));
        Assert.Contains(Warnings, w => w.EndsWith(",the next content host is tried:" + _rig.Url + "/content", StringComparison.Ordinal));
    }
}
