/*
 * Drives the game's resource updater from a version check to installed bundles, against a content
 * server that tests can make fail, stall or serve altered files. A test usually publishes a
 * version, prepares the local folders, calls Check with a local manifest, then pumps frames until
 * a completion arrives and compares request counts, logs and files on disk. The fixture holds one
 * rig at a time in _rig; Use swaps it when a test needs other settings, and that has to happen
 * before anything is published. ResourceUpdateManager.instance is shared by the process, so its
 * hooks are set after the rig is in place and before the check starts.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.update;

/// <summary>Fetching the signed manifest, downloading and checking bundles, and installing them, against the development server.</summary>
[Collection(ProcessWide.Name)]
public sealed class BundleUpdateTests : IDisposable
{
    /// <summary>
    /// Five bundles of different lengths, 3100, 3200, 3300, 3400 and 3500 bytes, 16500 in total.
    /// Expected request counts such as [0, 0, 0, 1, 1] follow this order, b1 to b5.
    /// </summary>
    private static readonly (string Name, byte[] Bytes)[] Five =
        [.. Enumerable.Range(1, 5).Select(i => ($"b{i}.ab", DownloadHost.Bytes(3000 + i * 100, i)))];

    /// <summary>
    /// Not readonly because Use replaces it; Dispose then releases whichever rig is current.
    /// </summary>
    private UpdateRig _rig;

    public BundleUpdateTests() => _rig = new UpdateRig();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes a factory rather than a finished rig so that the old rig is disposed before the new
    /// one is built, and two never exist side by side.
    /// </summary>
    private void Use(Func<UpdateRig> make)
    {
        _rig.Dispose();
        _rig = make();
    }

    /// <summary>
    /// Read from the current rig's log at each use, so it follows a rig swapped in by Use and can
    /// serve as a condition while pumping.
    /// </summary>
    private IReadOnlyList<string> Errors => _rig.Host.Log.Messages(LogSeverity.Error);

    /// <summary>
    /// Checks the end state of a successful update: the given bundles byte for byte, the server's
    /// manifest saved unchanged, and the download folder gone. Extra files in the bundle folder go
    /// unnoticed here; a test that cares compares the folder listing itself.
    /// </summary>
    private void AssertInstalled(params (string Name, byte[] Bytes)[] files)
    {
        foreach (var (name, bytes) in files)
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
        Assert.Equal(File.ReadAllBytes(_rig.Published("ABconfig.json")), File.ReadAllBytes(_rig.HotfixManifest));
        Assert.False(Directory.Exists(_rig.DownloadFolder));
    }

    /// <summary>The download folder as an interrupted run leaves it: the bundles and the temporary manifest listing them.</summary>
    private void LeaveFinishedDownloads((string Name, byte[] Bytes)[] files)
    {
        Directory.CreateDirectory(_rig.DownloadFolder);
        foreach (var (name, bytes) in files)
            File.WriteAllBytes(_rig.DownloadFolder + "/" + name, bytes);
        // The temporary manifest claims version 13 with the digests of the bytes passed in. A test
        // that damages a file after this call therefore gets a claim that no longer holds.
        File.WriteAllText(_rig.DownloadFolder + "/ABconfig.json", JsonHelper.SerializeObject(UpdateRig.Local(13, files)));
    }

    /// <summary>
    /// Checks that a refused update left no trace: no bundle request, no saved manifest, and
    /// neither folder holding a file. It suits only tests that start with both folders empty.
    /// </summary>
    private void AssertNothingFetchedOrChanged()
    {
        Assert.Equal(0, _rig.BundleGets());
        Assert.False(File.Exists(_rig.HotfixManifest));
        Assert.Empty(_rig.FilesIn(_rig.BundleFolder));
        Assert.Empty(_rig.FilesIn(_rig.DownloadFolder));
    }

    [Fact]
    public void Seven_changed_bundles_keep_five_in_flight_and_the_sixth_starts_when_one_has_finished()
    {
        var gates = new List<SemaphoreSlim>();
        var inFlight = 0;
        var most = 0;
        // Declared ahead of the server because the two need each other: the handler reads the
        // rig's content folder, while the rig needs the server's URL. The handler can use rig!
        // since no request comes before Check.
        UpdateRig? rig = null;
        using var content = LoopbackServer.Start(async c =>
        {
            // Cuts the URL prefix off and keeps the slash: "/content/s1.ab" becomes "/s1.ab" below
            // the content folder.
            var path = rig!.Content + c.Request.Path.Value!["/content".Length..];
            // The manifest and its signature are answered at once; holding them back would keep
            // the bundle downloads from starting.
            if (!path.EndsWith(".ab", StringComparison.Ordinal))
            {
                await c.Response.Body.WriteAsync(File.ReadAllBytes(path));
                return;
            }
            var gate = new SemaphoreSlim(0);
            // Handlers run side by side on server threads, so the list, the counter and the
            // maximum change together under one lock.
            lock (gates)
            {
                gates.Add(gate);
                most = Math.Max(most, ++inFlight);
            }
            // The time limit lets a handler end by itself when a failed assertion leaves its gate
            // closed.
            await gate.WaitAsync(TimeSpan.FromSeconds(20));
            // The count drops before the body is sent. Were it dropped afterwards, the client
            // could finish this bundle and start the next while it still counted, and most could
            // read 6 with only five downloads running.
            lock (gates)
                inFlight--;
            await c.Response.Body.WriteAsync(File.ReadAllBytes(path));
        });
        Use(() => rig = new UpdateRig(publicUrl: content.Url));
        var seven = Enumerable.Range(1, 7).Select(i => ($"s{i}.ab", DownloadHost.Bytes(1000 + i, i))).ToArray();
        _rig.Publish(13, seven);

        _rig.Check(UpdateRig.Local(12));
        _rig.PumpUntil(() => gates.Count == 5);
        // Twenty more frames give a sixth request the chance to show up; without them the count of
        // five could merely be an early reading.
        _rig.Host.Frames(20);
        Assert.Equal(5, gates.Count);

        // Gates are listed in order of arrival, so this frees the first request to arrive, which
        // need not be s1.ab.
        gates[0].Release();
        _rig.PumpUntil(() => gates.Count == 6);
        _rig.Host.Frames(20);
        Assert.Equal(6, gates.Count);
        // The lock keeps the seventh request from adding its gate during the loop, which would
        // make ForEach throw. The first gate gets a second release that nobody waits for.
        lock (gates)
            gates.ForEach(g => g.Release());
        // The seventh request starts when a place comes free and brings a new closed gate, which
        // the loop above did not reach; it needs its own release.
        _rig.PumpUntil(() => gates.Count == 7);
        gates[6].Release();

        Assert.True(_rig.Complete());
        Assert.Equal(5, most);
        AssertInstalled(seven);
        // The total is the sum of the lengths 1001 to 1007, 7028 bytes. The last report need not
        // have reached it, but must not exceed it.
        var last = _rig.Progress[^1];
        Assert.Equal((ulong)seven.Sum(s => s.Item2.Length), last.Total);
        Assert.InRange(last.Done, 0UL, last.Total);
    }

    [Fact]
    public void A_bundle_that_arrives_hands_its_place_to_the_next_one_at_once_without_a_frame()
    {
        // Each bundle's answer waits for the test's word; an answer stops counting as in flight before its body goes.
        var gates = new System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim>();
        // Gates go by bundle name and are made by whichever side asks first, so a release given
        // before the request arrives is kept for it.
        SemaphoreSlim Gate(string name) => gates.GetOrAdd(name, _ => new SemaphoreSlim(0));
        var inFlight = new Shell.Tests.net.InFlightCount();
        UpdateRig? rig = null;
        using var content = LoopbackServer.Start(async c =>
        {
            var path = rig!.Content + c.Request.Path.Value!["/content".Length..];
            if (path.EndsWith(".ab", StringComparison.Ordinal))
            {
                using var counted = inFlight.Enter();
                await Gate(Path.GetFileName(path)).WaitAsync(c.RequestAborted);
                counted.Leave();
            }
            await c.Response.Body.WriteAsync(File.ReadAllBytes(path));
        });
        Use(() => rig = new UpdateRig(publicUrl: content.Url));
        var twelve = Enumerable.Range(1, 12).Select(i => ($"h{i:D2}.ab", DownloadHost.Bytes(2000 + i, i))).ToArray();
        _rig.Publish(13, twelve);
        // Bundle names in the order the server received their requests, with the manifest and
        // signature requests left out.
        string[] Asked() => [.. content.Received.Select(r => Path.GetFileName(r.PathAndQuery)).Where(n => n.EndsWith(".ab", StringComparison.Ordinal))];

        _rig.Check(UpdateRig.Local(12));
        _rig.PumpUntil(() => Asked().Length == 5);
        _rig.Host.Frames(3);
        Assert.Equal(5, Asked().Length);
        // What the server was asked for besides the five bundles. The loop below waits on the
        // total request count, so it needs this as its base.
        var manifestRequests = content.Received.Count - 5;

        // No frame runs here: each bundle that has arrived gives its place to a waiting one from the completion itself.
        for (var i = 0; i < 5; i++)
        {
            // Lets the i-th requested bundle arrive, then waits for exactly one more request: the
            // sixth after the first release, the tenth after the fifth.
            Gate(Asked()[i]).Release();
            content.WaitForRequests(manifestRequests + 6 + i);
            Assert.Equal(6 + i, Asked().Length);
        }
        // Ten bundles have been asked for by now. Five of them still wait, and the last two will
        // find their gates already open; the second release for the first five has no effect.
        foreach (var (name, _) in twelve)
            Gate(name).Release();

        Assert.True(_rig.Complete());
        Assert.Equal(12, Asked().Length);
        Assert.True(inFlight.Most <= Game.Hotfix.HttpClient.MAX_PARALLEL_DOWNLOADS, $"{inFlight.Most} answers were in flight at once");
        AssertInstalled(twelve);
    }

    [Fact]
    public void An_interrupted_run_with_three_of_five_done_downloads_the_other_two_and_installs_all_five()
    {
        // Only the first request for b4 and for b5 is answered with 503, so the next one for each
        // succeeds.
        Use(() => new UpdateRig(faults: "[{\"path\":\"/content/b4.ab\",\"firstRequests\":1,\"status\":503},"
            + "{\"path\":\"/content/b5.ab\",\"firstRequests\":1,\"status\":503}]"));
        _rig.Publish(13, Five);
        _rig.Check(UpdateRig.Local(12));
        // Stops at the exact point to interrupt: three bundles recorded as finished and the other
        // two each refused once.
        _rig.PumpUntil(() => _rig.Staged().Length == 3 && _rig.Gets("b4.ab") == 1 && _rig.Gets("b5.ab") == 1);

        // The process ends while two bundles wait for their retry.
        _rig.Host.Restart();
        Assert.False(File.Exists(_rig.HotfixManifest));
        // Empties the list so that the result read next can only be that of the second check.
        _rig.Completions.Clear();
        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        // The counts span both runs: b1 to b3 come from the first run alone, while b4 and b5 add a
        // successful request to their refused one.
        Assert.Equal([1, 1, 1, 2, 2], Five.Select(f => _rig.Gets(f.Name)));
        AssertInstalled(Five);
        Assert.Contains("ResourceUpdateManager,RemoveAlreadyDownloadAB,Remove,Already download b1.ab", _rig.Host.Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void A_killed_run_s_record_of_finished_bundles_counts_and_only_its_torn_last_line_is_fetched_again()
    {
        _rig.Publish(13, Five);
        // Sets up three kinds of evidence: b1 is listed in the temporary manifest, b2 and b3 have
        // whole lines in the record file, and b4 has a torn line. b5 has neither a file nor a
        // record.
        LeaveFinishedDownloads(Five[..1]);
        foreach (var (name, bytes) in Five[1..4])
            File.WriteAllBytes(_rig.DownloadFolder + "/" + name, bytes);
        var record = string.Concat(Five[1..3].Select(f => JsonHelper.SerializeObject(UpdateRig.Local(13, f).BundleInfoList[0]) + "\n"));
        var torn = JsonHelper.SerializeObject(UpdateRig.Local(13, Five[3]).BundleInfoList[0]);
        // Each finished bundle is one JSON line ended by a newline. The last line loses its final
        // seven characters, as when the process dies in the middle of a write.
        File.WriteAllText(_rig.DownloadFolder + "/ABconfig.json" + TemporaryManifest.RECORD_SUFFIX, record + torn[..^7]);

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        // b4 is fetched although its bytes on disk are whole: a file without a readable record
        // does not count as finished.
        Assert.Equal([0, 0, 0, 1, 1], Five.Select(f => _rig.Gets(f.Name)));
        AssertInstalled(Five);
    }

    [Theory]
    [InlineData("same size, other bytes")]
    [InlineData("shorter")]
    [InlineData("empty")]
    public void A_bundle_that_does_not_match_its_entry_is_never_recorded_or_installed_and_is_fetched_again(string damage)
    {
        _rig.Publish(13, Five);
        var good = File.ReadAllBytes(_rig.Published("b2.ab"));
        // Damaged after publishing, so the signed manifest still carries the digest and size of
        // the good bytes. The three cases are 3200 different bytes, 3199 bytes and none.
        File.WriteAllBytes(_rig.Published("b2.ab"), damage switch
        {
            "same size, other bytes" => DownloadHost.Bytes(good.Length, 99),
            "shorter" => good[..^1],
            _ => [],
        });
        _rig.Check(UpdateRig.Local(12));
        // Waits for both the failure and the four good bundles, so the checks below look at a
        // settled state in which only b2 is outstanding.
        _rig.PumpUntil(() => Errors.Any(e => e.StartsWith("ResourceUpdateManager,下载AssetBundle 失败,b2.ab,", StringComparison.Ordinal))
            && _rig.Staged().Length == 4);

        Assert.DoesNotContain("b2.ab", _rig.Staged());
        Assert.False(File.Exists(_rig.DownloadFolder + "/b2.ab"));
        Assert.False(File.Exists(_rig.HotfixManifest));
        // A failed bundle does not end the check; it stays open while the retry is pending.
        Assert.Empty(_rig.Completions);

        // Fetched again after the five seconds of its retry mode, and this time it is right.
        File.WriteAllBytes(_rig.Published("b2.ab"), good);
        // Closes in on the five-second wait from both sides: no second request at 4.9 seconds, and
        // a retry once 5.0 are reached.
        _rig.Host.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Equal(1, _rig.Gets("b2.ab"));
        _rig.Host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(_rig.Complete());
        Assert.Equal(2, _rig.Gets("b2.ab"));
        AssertInstalled(Five);
    }

    /// <summary>
    /// The first rule fails twice, so it takes a second retry; the others fail once. The stall rule
    /// holds the answer for 60 seconds, longer than the 30 after which the client gives up.
    /// </summary>
    [Theory]
    [InlineData("{\"path\":\"/content/b3.ab\",\"firstRequests\":2,\"status\":500}", 0)]
    [InlineData("{\"path\":\"/content/b3.ab\",\"firstRequests\":1,\"cutAfterBytes\":1000}", 0)]
    [InlineData("{\"path\":\"/content/b3.ab\",\"firstRequests\":1,\"stallSeconds\":60,\"stallAfterBytes\":500}", 30)]
    public void A_server_that_fails_truncates_or_stalls_a_bundle_is_asked_again_until_it_is_right(string rule, int stallSeconds)
    {
        Use(() => new UpdateRig(faults: "[" + rule + "]"));
        _rig.Publish(13, Five);

        _rig.Check(UpdateRig.Local(12));
        if (stallSeconds > 0)
        {
            // The others are in; the stalled one ends when the engine's stall watchdog fires, then it is retried.
            _rig.PumpUntil(() => _rig.Staged().Length == 4);
            Assert.Empty(_rig.Completions);
            // Half a second beyond the 30 makes sure that the watchdog's limit has passed.
            _rig.Host.Advance(TimeSpan.FromSeconds(stallSeconds + 0.5));
        }

        _rig.PumpUntil(() => _rig.Completions.Count > 0, TimeSpan.FromMilliseconds(250), whileIdleOnly: true);
        // Single also proves that the retries did not report a completion of their own.
        Assert.True(_rig.Completions.Single());
        AssertInstalled(Five);
        Assert.Contains(_rig.Host.Log.Messages(LogSeverity.Warning), w => w.StartsWith("IDownloadFile,failed,Url:" + _rig.Url + "/content/b3.ab", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("tampered manifest", "the signature does not match")]
    [InlineData("missing signature", "the signature is missing")]
    [InlineData("truncated signature", "the signature does not match")]
    [InlineData("signature of another key", "the signature does not match")]
    [InlineData("signature that is not Base64", "the signature is not Base64 text")]
    public void A_manifest_whose_signature_does_not_verify_is_refused_with_one_error_and_nothing_downloaded(string damage, string problem)
    {
        _rig.Publish(13, Five);
        var manifest = _rig.Published("ABconfig.json");
        var signature = _rig.Published("ABconfig.json.sig");
        switch (damage)
        {
            case "tampered manifest":
                // The result is still well-formed JSON with a plausible newer version, so the
                // signature is what must reject it.
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"ResVersion\":13", "\"ResVersion\":14"));
                break;
            case "missing signature":
                File.Delete(signature);
                break;
            case "truncated signature":
                // Forty characters are a multiple of four and still decode as Base64, so the
                // refusal comes from the comparison and not from the decoding, as the expected
                // text shows.
                File.WriteAllText(signature, File.ReadAllText(signature)[..40]);
                break;
            case "signature of another key":
                // A properly formed signature over the right bytes, made with the private key of a
                // fresh pair that does not belong to the configured public key.
                File.WriteAllText(signature, ManifestSignature.Sign(File.ReadAllBytes(manifest), ManifestSignature.CreateKeyPair().PrivateKeyPem));
                break;
            default:
                File.WriteAllText(signature, "this is no signature");
                break;
        }

        _rig.Check(UpdateRig.Local(12));

        Assert.False(_rig.Complete());
        Assert.Equal("ResourceUpdateManager,the server manifest is refused," + problem + ",url:" + _rig.Url + "/content/ABconfig.json", Assert.Single(Errors));
        AssertNothingFetchedOrChanged();
    }

    [Fact]
    public void Unsigned_content_is_accepted_only_with_the_setting_and_a_warning_at_every_check()
    {
        Use(() => new UpdateRig(extraSettings: "\"AllowUnsignedContent\":true"));
        _rig.Publish(13, Five);
        File.Delete(_rig.Published("ABconfig.json.sig"));

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        AssertInstalled(Five);
        // With the setting on, the signature is not even asked for, so its absence cannot cause a
        // failed request.
        Assert.Equal(0, _rig.Gets("ABconfig.json.sig"));
        Assert.Contains("ResourceUpdateManager,AllowUnsignedContent is on: server manifests are accepted without a signature!",
            _rig.Host.Log.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void Without_a_public_key_no_manifest_is_accepted()
    {
        _rig.Publish(13, Five);
        // Replaces the settings with ones that lack a public key. The published manifest and
        // signature stay intact, so the missing key is the reason for the refusal.
        _rig.Host.WriteResource("shellsettings.json", "{\"PayloadSubstitutes\":\"" + Messaging.SubstituteSetting + "\"}");

        _rig.Check(UpdateRig.Local(12));

        Assert.False(_rig.Complete());
        Assert.Contains("no ManifestPublicKey is set", Assert.Single(Errors));
        AssertNothingFetchedOrChanged();
    }

    /// <summary>
    /// Covers manifests that pass the signature but cannot be used: empty text, cut-off JSON, an
    /// array in place of an object, a name that leaves the folder, a name listed twice, a name that
    /// is both file and folder, and a digest no file can have.
    /// </summary>
    [Theory]
    [InlineData("", "ResourceUpdateManager,下载的ABConfig文件为空!")]
    [InlineData("{\"ResVersion\":13,\"BundleInfoList\":[", "ResourceUpdateManager,下载的ABConfig解析出来是空值！")]
    [InlineData("[1,2]", "ResourceUpdateManager,下载的ABConfig解析出来是空值！")]
    [InlineData("{\"ResVersion\":13,\"BundleInfoList\":[{\"bundleName\":\"../../evil.ab\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":1}]}",
        "ResourceUpdateManager,下载的ABConfig解析出来是空值！")]
    [InlineData("{\"ResVersion\":13,\"BundleInfoList\":[{\"bundleName\":\"a.ab\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":1},"
        + "{\"bundleName\":\"a.ab\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":1}]}", "ResourceUpdateManager,下载的ABConfig解析出来是空值！")]
    [InlineData("{\"ResVersion\":13,\"BundleInfoList\":[{\"bundleName\":\"zz\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":1},"
        + "{\"bundleName\":\"zz/x.ab\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":1}]}", "ResourceUpdateManager,下载的ABConfig解析出来是空值！")]
    [InlineData("{\"ResVersion\":13,\"BundleInfoList\":[{\"bundleName\":\"a.ab\",\"md5\":\"NOT-A-DIGEST\",\"size\":1}]}",
        "ResourceUpdateManager,the server manifest is refused,no bundle could ever match the md5 of a.ab:NOT-A-DIGEST")]
    public void A_signed_manifest_that_is_empty_unreadable_or_names_unusable_bundles_ends_the_check_false(string json, string line)
    {
        _rig.Publish(13, Five);
        _rig.ReplaceManifest(json);

        // The version answer is given as 13 separately from the manifest, so the check goes past
        // local version 12 and reaches the replaced manifest.
        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"");

        Assert.False(_rig.Complete());
        Assert.Contains(line, _rig.Host.Log.AllMessages);
        AssertNothingFetchedOrChanged();
    }

    [Fact]
    public void Release_refuses_a_replayed_manifest_older_than_the_local_version()
    {
        _rig.Publish(11, Five);

        // The answer promises 13 while the manifest says 11. The manifest's own version is
        // compared with the local 12, so a newer answer does not carry an older manifest through.
        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"");

        Assert.False(_rig.Complete());
        Assert.Equal("ResourceUpdateManager,the server manifest is refused,its ResVersion 11 is below the local 12", Assert.Single(Errors));
        AssertNothingFetchedOrChanged();
    }

    /// <summary>
    /// Version 14 turns a folder into a file or a file into a folder; version 15 keeps that name
    /// with new bytes, to show that the next update still works on the result. kept.ab is the same
    /// in all three.
    /// </summary>
    [Theory]
    [InlineData("zz/x.ab", "zz")]
    [InlineData("zz", "zz/x.ab")]
    [InlineData("ui/deep/x.ab", "ui/deep")]
    public void A_name_that_was_a_folder_and_is_now_a_file_or_the_other_way_round_installs_and_later_versions_still_come(string before, string after)
    {
        (string, byte[])[] v13 = [(before, DownloadHost.Bytes(3000, 1)), ("kept.ab", DownloadHost.Bytes(3100, 2))];
        (string, byte[])[] v14 = [(after, DownloadHost.Bytes(3200, 3)), ("kept.ab", DownloadHost.Bytes(3100, 2))];
        (string, byte[])[] v15 = [(after, DownloadHost.Bytes(3300, 4)), ("kept.ab", DownloadHost.Bytes(3100, 2))];
        _rig.Publish(13, v13);
        _rig.Check(UpdateRig.Local(12));
        Assert.True(_rig.Complete());

        foreach (var (version, files) in new[] { (14, v14), (15, v15) })
        {
            // A publication of its own: the folder of the one before has the other kind of thing at that name.
            Directory.Delete(_rig.Content, recursive: true);
            Directory.CreateDirectory(_rig.Content);
            _rig.Publish(version, files);
            _rig.Host.Restart();
            _rig.Completions.Clear();
            // The local manifest is the set installed just before: version 13 with v13 on the
            // first pass, version 14 with v14 on the second.
            _rig.Check(UpdateRig.Local(version - 1, version == 14 ? v13 : v14));

            Assert.True(_rig.Complete(), string.Join('\n', Errors));
            AssertInstalled(files);
            // What the new set no longer lists is gone, so nothing stale lies where the game looks.
            Assert.Equal(files.Select(f => f.Item1).Order(StringComparer.Ordinal), _rig.FilesIn(_rig.BundleFolder));
            Assert.Equal(version.ToString(System.Globalization.CultureInfo.InvariantCulture), ResourceUpdateManager.instance.ResVersion);
        }
    }

    [Fact]
    public void When_an_interrupted_run_fetched_everything_the_download_folder_is_installed_before_the_manifest_is_saved()
    {
        _rig.Publish(13, Five);
        LeaveFinishedDownloads(Five);

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        // The bundles can only have come from the download folder, since the server was not asked
        // for one.
        Assert.Equal(0, _rig.BundleGets());
        Assert.Contains("ResourceUpdateManager,需要下载的文件数量为0!", _rig.Host.Log.Messages(LogSeverity.Info));
        AssertInstalled(Five);
    }

    [Fact]
    public void An_earlier_download_that_no_longer_checks_is_fetched_again_before_anything_is_installed()
    {
        _rig.Publish(13, Five);
        LeaveFinishedDownloads(Five);
        // b4 is cut from 3400 to 100 bytes while the temporary manifest still lists it as
        // finished, so the listing alone must not be enough to skip it.
        File.WriteAllBytes(_rig.DownloadFolder + "/b4.ab", Five[3].Bytes[..100]);

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        Assert.Equal([0, 0, 0, 1, 0], Five.Select(f => _rig.Gets(f.Name)));
        AssertInstalled(Five);
    }

    [Fact]
    public void An_unreadable_temporary_manifest_ends_the_check_false_and_the_next_update_starts_over()
    {
        _rig.Publish(13, Five);
        Directory.CreateDirectory(_rig.DownloadFolder);
        File.WriteAllText(_rig.DownloadFolder + "/ABconfig.json", "{broken");
        // A complete b1 lies beside the broken manifest. It is deleted with the folder, which is
        // why b1 too is fetched once by the second check.
        File.WriteAllBytes(_rig.DownloadFolder + "/b1.ab", Five[0].Bytes);

        _rig.Check(UpdateRig.Local(12));

        Assert.False(_rig.Complete());
        Assert.False(Directory.Exists(_rig.DownloadFolder));
        Assert.Contains(Errors, e => e.StartsWith("ResourceUpdateManager,LoadTempABConfig error,the temporary manifest is unreadable", StringComparison.Ordinal));

        _rig.Host.Advance(TimeSpan.FromSeconds(1));
        _rig.Completions.Clear();
        _rig.Check(UpdateRig.Local(12));
        Assert.True(_rig.Complete());
        Assert.Equal([1, 1, 1, 1, 1], Five.Select(f => _rig.Gets(f.Name)));
        AssertInstalled(Five);
    }

    /// <summary>
    /// The three obstacles hit different steps: making the folder, putting a checked file in its
    /// place, and writing the bytes. The same error prefix is expected for each.
    /// </summary>
    [Theory]
    [InlineData("a file where the download folder belongs")]
    [InlineData("a folder where a checked bundle goes")]
    [InlineData("a full disk when a bundle is written")]
    public void An_input_output_error_inside_the_download_completes_the_check_false(string obstacle)
    {
        _rig.Publish(13, Five);
        switch (obstacle)
        {
            case "a file where the download folder belongs":
                File.WriteAllText(_rig.DownloadFolder, "in the way");
                break;
            case "a folder where a checked bundle goes":
                // The nested folder keeps b3.ab from being empty, so it cannot simply be replaced
                // by the finished file.
                Directory.CreateDirectory(_rig.DownloadFolder + "/b3.ab/in the way");
                break;
            default:
                if (!OperatingSystem.IsLinux())
                    return; // /dev/full is a Linux device
                // Every write to /dev/full fails with ENOSPC, as on a full disk: without an end to it the retries went on for ever.
                Directory.CreateDirectory(_rig.DownloadFolder);
                // The link sits at the hidden name under which b3.ab is written before it is
                // checked, so the downloader's own writes end up at the device. It must exist
                // before the check starts.
                File.CreateSymbolicLink(_rig.DownloadFolder + "/.b3.ab" + BundleInstaller.PARTIAL_SUFFIX, "/dev/full");
                break;
        }

        _rig.Check(UpdateRig.Local(12));

        Assert.False(_rig.Complete());
        Assert.Contains(Errors, e => e.StartsWith("ResourceUpdateManager,DownloadABUpdate failed,", StringComparison.Ordinal));
        Assert.False(File.Exists(_rig.HotfixManifest));
        Assert.Empty(_rig.FilesIn(_rig.BundleFolder));
    }

    [Fact]
    public void An_install_a_killed_start_left_is_finished_before_the_check_and_an_error_there_ends_it_false()
    {
        _rig.Publish(13, Five);
        LeaveFinishedDownloads(Five);
        var manifest = ABConfig.FromJson(File.ReadAllText(_rig.Published("ABconfig.json")))!;
        // Commit leaves the install decided but not carried out: the saved manifest is still
        // missing after the failed check below, and the bundles reach their places in the second
        // one.
        new BundleInstaller(_rig.DownloadFolder, _rig.BundleFolder, _rig.HotfixManifest).Commit(manifest, Five.Select(f => f.Name));
        // A non-empty folder at b1's final place makes finishing the install fail.
        Directory.CreateDirectory(_rig.BundleFolder + "/b1.ab/in the way");

        _rig.Check(UpdateRig.Local(12));
        Assert.False(_rig.Complete());
        Assert.Contains(Errors, e => e.StartsWith("ResourceUpdateManager,FinishInterruptedInstall error,", StringComparison.Ordinal));
        Assert.False(File.Exists(_rig.HotfixManifest));

        Directory.Delete(_rig.BundleFolder + "/b1.ab", recursive: true);
        _rig.Host.Advance(TimeSpan.FromSeconds(1));
        _rig.Completions.Clear();
        _rig.Check(UpdateRig.Local(12));

        // The install is finished first; the local manifest then names the new set, which is what the server has.
        Assert.True(_rig.Complete());
        Assert.Equal(0, _rig.BundleGets());
        Assert.Equal(0, _rig.Gets("ABconfig.json"));
        AssertInstalled(Five);
        Assert.Equal("13", ResourceUpdateManager.instance.ResVersion);
    }

    [Fact]
    public void Too_little_free_space_is_an_error_naming_both_figures_and_nothing_is_downloaded()
    {
        _rig.Publish(13, Five);
        var manager = ResourceUpdateManager.instance;
        string? asked = null;
        // Stands in for the real disk query and remembers which folder it was asked about, so the
        // test can check the place as well as the figure.
        manager.FreeSpaceOf = folder =>
        {
            asked = folder;
            return 500_000;
        };

        _rig.Check(UpdateRig.Local(12));

        Assert.False(_rig.Complete());
        // The bundles come to just 16500 bytes, yet 500000 free bytes are refused, so PeakNeed
        // asks for far more than the payload. The expected figure is computed by the same
        // function, not written out here.
        var need = DiskSpace.PeakNeed((ulong)Five.Sum(f => f.Bytes.Length), (ulong)File.ReadAllText(_rig.Published("ABconfig.json")).Length);
        Assert.Equal($"ResourceUpdateManager,DownloadABUpdate,not enough free space for the update,need:{need} bytes,free:500000 bytes,folder:{PathTool.GamePersistentDataPath}",
            Assert.Single(Errors));
        Assert.Equal(PathTool.GamePersistentDataPath, asked);
        AssertNothingFetchedOrChanged();
    }

    [Fact]
    public void A_check_asked_for_from_the_completion_of_a_failed_download_reports_its_own_outcome()
    {
        _rig.Publish(13, Five);
        var manager = ResourceUpdateManager.instance;
        manager.FreeSpaceOf = _ => 0;
        var second = new List<(bool Ok, bool Installed)>();
        // Calls the manager directly because the completion has to start another check itself,
        // while the first one is still on the stack.
        manager.RequestABUpdateCheck(UpdateRig.Local(12), ok =>
        {
            _rig.Completions.Add(ok);
            // The caller tries once more, at once, and this time there is room.
            manager.FreeSpaceOf = DiskSpace.AvailableBytes;
            // Notes whether the saved manifest existed at the moment of the callback, which shows
            // that success is reported after the install and not before it.
            manager.RequestABUpdateCheck(UpdateRig.Local(12), again => second.Add((again, File.Exists(_rig.HotfixManifest))), false, (_, _) => { }, _ => { });
        }, false, (_, _) => { }, _ => { });
        // The answer comes after the first second, so the failure is reported at once, from inside the download.
        _rig.Host.Advance(TimeSpan.FromSeconds(1.5));
        manager.RequestRouter(null);
        _rig.PumpUntil(() => _rig.Completions.Count > 0);

        Assert.Equal([false], _rig.Completions);
        // The second check must still be running here. An entry would mean that the failing first
        // check had also completed the one started from its callback.
        Assert.Empty(second);
        _rig.PumpUntil(() => second.Count > 0, TimeSpan.FromMilliseconds(50), whileIdleOnly: true);
        // Extra frames would bring out a second, stray completion; the list must still hold
        // exactly one entry.
        _rig.Host.Frames(5);
        Assert.Equal([(true, true)], second);
        AssertInstalled(Five);
    }

    /// <summary>
    /// The last name is the very one under which x.ab is kept while it downloads, so such a bundle
    /// would collide with the partial file of its neighbour.
    /// </summary>
    [Theory]
    [InlineData(".DS_Store")]
    [InlineData("ui/.x.ab")]
    [InlineData(".x.ab" + BundleInstaller.PARTIAL_SUFFIX)]
    public void A_manifest_naming_a_hidden_file_is_refused_since_no_content_server_serves_one(string hiddenName)
    {
        // Static hosts answer 404 for dot-files, and the download folder keeps its own hidden files beside the bundles.
        var files = new[] { ("x.ab", DownloadHost.Bytes(3000, 1)), (hiddenName, DownloadHost.Bytes(2000, 2)) };
        _rig.Publish(13, Five);
        // Puts the files on the server, making the ui folder where needed, so the refusal rests on
        // the name and not on a missing file.
        foreach (var (name, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_rig.Published(name))!);
            File.WriteAllBytes(_rig.Published(name), bytes);
        }
        _rig.ReplaceManifest(JsonHelper.SerializeObject(UpdateRig.Local(13, files)));

        using var check = _rig.CheckWithAnswer(UpdateRig.Local(12), "\"13\"");

        Assert.False(_rig.Complete());
        Assert.Contains("ResourceUpdateManager,下载的ABConfig解析出来是空值！", _rig.Host.Log.AllMessages);
        AssertNothingFetchedOrChanged();
    }

    [Fact]
    public void Recover_mode_takes_the_content_url_from_the_answer_and_trusts_only_the_installed_files()
    {
        _rig.Publish(12, Five);
        _rig.Install(Five);
        File.WriteAllBytes(_rig.BundleFolder + "/b2.ab", [1, 2, 3]);
        File.Delete(_rig.BundleFolder + "/b5.ab");

        // Equal versions and a local manifest that claims everything: only the files' digests decide.
        _rig.Check(UpdateRig.Local(12, Five), isRecover: true);

        Assert.True(_rig.Complete());
        // b2 is fetched for its wrong bytes and b5 because it is missing; the three intact bundles
        // are left alone.
        Assert.Equal([0, 1, 0, 0, 1], Five.Select(f => _rig.Gets(f.Name)));
        AssertInstalled(Five);
    }

    [Fact]
    public void Downloadable_content_is_never_fetched_by_the_update()
    {
        _rig.Publish(13, [.. Five, ("dlc_music.ab", DownloadHost.Bytes(500, 9))]);

        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        Assert.Equal(0, _rig.Gets("dlc_music.ab"));
        // The saved manifest equals the server's byte for byte, so a skipped bundle changes
        // nothing in it and does not keep the update from succeeding.
        AssertInstalled(Five);
    }
}
