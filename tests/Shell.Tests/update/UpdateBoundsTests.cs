/*
 * Runs update checks against content hosts that fail in chosen ways, then looks at the reported
 * completion, the requests the host received and the files left on disk. Tests with a host of
 * their own start it first, because its address goes into the rig that replaces the initial one;
 * they then publish five bundles as version 13 and check from local version 12. Two clocks are in
 * play: the engine clock, which the tests move by hand and the bounds are measured on, and real
 * time, which only limits how long a test waits for I/O.
 */
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.update;

/// <summary>
/// Content hosts that never deliver, deliver slowly or deliver the wrong thing: the update goes on where it can and
/// otherwise ends within its bounds, and the next check takes up what this one left.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class UpdateBoundsTests : IDisposable
{
    /// <summary>
    /// The sizes are 3100, 3200, 3300, 3400 and 3500 bytes, each from its own seed. The literal
    /// ranges and request counts below depend on them: b2.ab has 3200 bytes and b3.ab 3300.
    /// </summary>
    private static readonly (string Name, byte[] Bytes)[] Five =
        [.. Enumerable.Range(1, 5).Select(i => ($"b{i}.ab", DownloadHost.Bytes(3000 + i * 100, i)))];

    /// <summary>
    /// Not readonly: a test that needs other settings disposes this rig and assigns a new one, and
    /// Dispose then cleans up whichever is current.
    /// </summary>
    private UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private IReadOnlyList<string> Errors => _rig.Host.Log.Messages(LogSeverity.Error);

    /// <summary>
    /// Read from the engine clock, so it grows only as that clock is advanced, however long the
    /// test really takes.
    /// </summary>
    private double EngineSeconds => _rig.Host.Time.GetElapsedTime(0).TotalSeconds;

    private int Staged() => _rig.Staged().Length;

    /// <summary>
    /// Compares the manifest byte for byte with the published one as well, so a finished update is
    /// told apart from bundles installed without their manifest.
    /// </summary>
    private void AssertInstalled()
    {
        foreach (var (name, bytes) in Five)
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
        Assert.Equal(File.ReadAllBytes(_rig.Published("ABconfig.json")), File.ReadAllBytes(_rig.HotfixManifest));
    }

    /// <summary>
    /// A content host in front of the published folder, serving files as a static host does (one Range, If-Range),
    /// except b3.ab, which it serves as <paramref name="fault"/> says while <paramref name="broken"/> holds.
    /// </summary>
    private LoopbackServer ContentHost(string fault, Func<bool> broken) => LoopbackServer.Start(async c =>
    {
        // The rig field is read for each request, not when the server starts, so a host started
        // before the rig was replaced serves the new rig's folder. "/content/b3.ab" becomes the
        // content folder plus "/b3.ab".
        var path = _rig.Content + c.Request.Path.Value!["/content".Length..];
        if (!File.Exists(path))
        {
            c.Response.StatusCode = 404;
            return;
        }
        var data = File.ReadAllBytes(path);
        // The order matters: broken is called only for b3.ab, so a callback that uses up a
        // one-time flag is not spent on another file.
        if (!path.EndsWith("/b3.ab", StringComparison.Ordinal) || !broken())
        {
            await DownloadHost.Serve(c, data);
            return;
        }
        switch (fault)
        {
            case "status 500":
                c.Response.StatusCode = 500;
                break;
            case "an endless body":
                // No length is announced, and up to 10,000 blocks of 64 KiB follow. The empty
                // continuation swallows the failure of a write the client has aborted, so the loop
                // ends by its own condition and not by an exception.
                for (var i = 0; i < 10_000 && !c.RequestAborted.IsCancellationRequested; i++)
                    await c.Response.Body.WriteAsync(new byte[64 * 1024], c.RequestAborted).AsTask().ContinueWith(_ => { });
                break;
            case "a redirect loop":
                c.Response.StatusCode = 302;
                // The target is the requested path itself, so following the redirect leads back to
                // the same answer.
                c.Response.Headers.Location = c.Request.Path.Value;
                break;
            case "206 answers of another range":
                if (c.Request.Headers.Range.Count == 0)
                {
                    // The first answer breaks off half-way, so that the next one asks for the rest.
                    await BreakOffHalfWay(c, data);
                    break;
                }
                // For b3.ab this is "bytes 0-1649/3300" whatever was asked for, while a client
                // holding the first half needs the bytes from 1650 on.
                c.Response.StatusCode = 206;
                c.Response.Headers.ContentRange = $"bytes 0-{data.Length / 2 - 1}/{data.Length}";
                await c.Response.Body.WriteAsync(data.AsMemory(0, data.Length / 2));
                break;
            case "a first answer cut half-way":
                await BreakOffHalfWay(c, data);
                break;
            default:
                // The bytes of another publication under the same name: the size is right, the digest is not.
                await DownloadHost.Serve(c, DownloadHost.Bytes(data.Length, 99));
                break;
        }
    });

    /// <summary>A whole answer of b3.ab with a validator that breaks off once half its bytes are in its partial file.</summary>
    private async Task BreakOffHalfWay(HttpContext c, byte[] data)
    {
        // The whole length is announced but only half is written, so the server drops the
        // connection when the handler returns and the client sees a broken transfer, not a short
        // file.
        c.Response.ContentLength = data.Length;
        c.Response.Headers.ETag = "\"v1\"";
        await c.Response.Body.WriteAsync(data.AsMemory(0, data.Length / 2));
        await c.Response.Body.FlushAsync();
        var partial = _rig.DownloadFolder + "/.b3.ab" + BundleInstaller.PARTIAL_SUFFIX;
        // Ending the answer earlier could lose bytes still on their way, and the next request
        // would then start at an unpredictable offset. The wait gives up after 5000 rounds so that
        // a client that writes nothing cannot hang the handler.
        for (var i = 0; i < 5000 && (!File.Exists(partial) || new FileInfo(partial).Length < data.Length / 2); i++)
            await Task.Delay(1);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (20 real seconds at most), moving the engine clock a tenth of a
    /// second in each frame without a transfer on the wire, and giving real I/O and the workers that check bundles a
    /// moment between frames, so the clock does not race ahead of them.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        // Real time, since the engine clock stands still while a transfer hangs and could not end
        // the wait.
        var deadline = Environment.TickCount64 + 20_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "the awaited state never came:\n" + string.Join('\n', _rig.Host.Log.AllMessages));
            if (_rig.Host.Host.Transfers.Count == 0)
                _rig.Host.Time.Advance(TimeSpan.FromSeconds(0.1));
            _rig.Host.Frame();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData("status 500")]
    [InlineData("an endless body")]
    [InlineData("a redirect loop")]
    [InlineData("206 answers of another range")]
    [InlineData("another publication's bytes")]
    public void A_bundle_that_never_arrives_ends_the_check_false_after_the_bound_and_the_next_check_tries_again(string fault)
    {
        // Written by the test and read by the server's threads, hence the Volatile access on both
        // sides.
        var broken = true;
        using var content = ContentHost(fault, () => Volatile.Read(ref broken));
        _rig.Dispose();
        _rig = new UpdateRig(publicUrl: content.Url, extraSettings: "\"UpdateNoProgressSeconds\":40");
        _rig.Publish(13, Five);
        var manager = _rig.Check(UpdateRig.Local(12));
        // Called without a clock step, so the waiting itself does not use up the bound. Once the
        // other four bundles are staged, only b3.ab is missing and the time taken next marks the
        // last progress.
        _rig.PumpUntil(() => Staged() == 4);
        var lastProgress = EngineSeconds;

        RunUntil(() => _rig.Completions.Count > 0);

        Assert.Equal([false], _rig.Completions);
        // The check may not give up before 40 engine seconds without progress and must have done
        // so by 46.
        Assert.InRange(EngineSeconds - lastProgress, 40, 40 + 5 + 1);
        Assert.True(manager.DownloadGaveUp);
        Assert.Contains(Errors, e => e.StartsWith("ResourceUpdateManager,DownloadABUpdate failed,no progress for 40 seconds", StringComparison.Ordinal));
        // A failed check installs nothing, neither manifest nor bundles, but keeps the four
        // finished bundles staged for the next one.
        Assert.False(File.Exists(_rig.HotfixManifest));
        Assert.Empty(_rig.FilesIn(_rig.BundleFolder));
        Assert.Equal(4, Staged());

        // The next start: the host is right again, and only b3.ab is asked for.
        Volatile.Write(ref broken, false);
        _rig.Host.Restart();
        // Counts the requests for bundles other than b3.ab so far. The same count after the second
        // check shows that the staged four were not fetched again.
        var before = content.Received.Count(r => r.PathAndQuery.EndsWith(".ab", StringComparison.Ordinal) && !r.PathAndQuery.EndsWith("/b3.ab", StringComparison.Ordinal));
        // Complete waits for a first entry and then takes the single one; the old false would end
        // the wait at once.
        _rig.Completions.Clear();
        manager = _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());
        Assert.False(manager.DownloadGaveUp);
        AssertInstalled();
        Assert.Equal(before, content.Received.Count(r => r.PathAndQuery.EndsWith(".ab", StringComparison.Ordinal) && !r.PathAndQuery.EndsWith("/b3.ab", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_bundle_cut_at_the_same_point_every_time_arrives_piece_by_piece()
    {
        _rig.Dispose();
        // The fault is given to the development server itself, so no separate host is needed.
        // Three answers bring 1000 bytes each and the fourth the last 300.
        _rig = new UpdateRig(faults: "[{\"path\":\"/content/b3.ab\",\"cutAfterBytes\":1000}]");
        _rig.Publish(13, Five);
        _rig.Check(UpdateRig.Local(12));

        RunUntil(() => _rig.Completions.Count > 0);

        Assert.Equal([true], _rig.Completions);
        AssertInstalled();
        // 3300 bytes, 1000 at a time.
        Assert.Equal(4, _rig.Gets("b3.ab"));
    }

    [Fact]
    public void A_bundle_broken_off_half_way_goes_on_under_its_validator_and_leaves_none_behind()
    {
        var first = 1;
        // Exchange returns 1 on the first call and 0 afterwards, so just the first request for
        // b3.ab is cut and the second is served normally.
        using var content = ContentHost("a first answer cut half-way", () => Interlocked.Exchange(ref first, 0) == 1);
        _rig.Dispose();
        _rig = new UpdateRig(publicUrl: content.Url);
        _rig.Publish(13, Five);
        _rig.Check(UpdateRig.Local(12));

        RunUntil(() => _rig.Completions.Count > 0);

        Assert.Equal([true], _rig.Completions);
        AssertInstalled();
        var b3 = content.Received.Where(r => r.PathAndQuery.EndsWith("/b3.ab", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, b3.Length);
        // Half of 3300 is 1650, and the last byte has index 3299. The ETag of the cut answer has
        // to come back as If-Range, which lets the host send the whole file if it has changed.
        Assert.Equal("bytes=1650-3299", b3[1].Headers.GetValueOrDefault("Range"));
        Assert.Equal("\"v1\"", b3[1].Headers.GetValueOrDefault("If-Range"));
    }

    /// <summary>
    /// What an earlier run left in the download folder: b2.ab's first <paramref name="held"/> bytes (and more than the
    /// bundle has when that is past its end), with <paramref name="validator"/> beside them when not null.
    /// </summary>
    [Theory]
    [InlineData(1000, "\"v1\"", "bytes=1000-3199")]
    [InlineData(1000, null, "bytes=1000-3199")]
    [InlineData(5000, "\"v1\"", null)]
    public void Partial_files_an_earlier_run_left_are_asked_for_from_where_they_end_and_every_other_bundle_whole(int held, string? validator,
        string? range)
    {
        // With broken false throughout, the fault name is never looked at; the host is here for
        // its record of request headers.
        using var content = ContentHost("", () => false);
        _rig.Dispose();
        _rig = new UpdateRig(publicUrl: content.Url);
        _rig.Publish(13, Five);
        var partial = _rig.DownloadFolder + "/.b2.ab" + BundleInstaller.PARTIAL_SUFFIX;
        // No check has run in this rig yet, so the folder is made here for the leftover files.
        Directory.CreateDirectory(_rig.DownloadFolder);
        // Holding 1000 gives the bundle's first 1000 bytes; holding 5000 gives all 3200 followed
        // by 1800 zeros, more than the bundle can have.
        File.WriteAllBytes(partial, [.. Five[1].Bytes.Concat(new byte[Math.Max(0, held - Five[1].Bytes.Length)]).Take(held)]);
        if (validator is not null)
            File.WriteAllText(partial + PartialFile.VALIDATOR_SUFFIX, validator);
        _rig.Check(UpdateRig.Local(12));

        Assert.True(_rig.Complete());

        AssertInstalled();
        // ToDictionary throws on a repeated key, so this also proves that no bundle was asked for
        // twice.
        var asked = content.Received.Where(r => r.PathAndQuery.EndsWith(".ab", StringComparison.Ordinal))
            .ToDictionary(r => r.PathAndQuery[(r.PathAndQuery.LastIndexOf('/') + 1)..], r => r.Headers);
        Assert.Equal(Five.Select(f => f.Name).Order(StringComparer.Ordinal), asked.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, headers) in asked)
        {
            var wanted = name == "b2.ab" ? range : null;
            Assert.Equal(wanted, headers.GetValueOrDefault("Range"));
            // If-Range goes only with a Range: the oversized partial file has a validator beside
            // it, yet its bundle is requested whole and without either header.
            Assert.Equal(wanted is null ? null : validator, headers.GetValueOrDefault("If-Range"));
        }
    }

    [Theory]
    [InlineData("ABconfig.json", 0)]
    [InlineData("ABconfig.json", 10)]
    [InlineData("ABconfig.json.sig", 0)]
    public void A_manifest_or_signature_that_does_not_come_within_its_time_out_ends_the_check_false(string file, int bytesBeforeSilence)
    {
        using var content = LoopbackServer.Start(async c =>
        {
            var path = _rig.Content + c.Request.Path.Value!["/content".Length..];
            // The leading slash and the match at the end keep "ABconfig.json" from also catching
            // "ABconfig.json.sig", so exactly one of the two falls silent.
            if (!path.EndsWith("/" + file, StringComparison.Ordinal))
            {
                await DownloadHost.Serve(c, File.ReadAllBytes(path));
                return;
            }
            c.Response.ContentLength = new FileInfo(path).Length;
            await c.Response.Body.WriteAsync(File.ReadAllBytes(path).AsMemory(0, bytesBeforeSilence));
            // Sends the headers even when no body bytes precede the silence; the handler then
            // holds the connection until the client gives up.
            await c.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        });
        _rig.Dispose();
        _rig = new UpdateRig(publicUrl: content.Url, extraSettings: "\"ManifestFetchTimeoutSeconds\":7");
        _rig.Publish(13, Five);
        _rig.Check(UpdateRig.Local(12));
        // Both the manifest and the signature request match this prefix. Waiting for the two
        // without moving the clock makes sure the time-out is running before the clock is
        // advanced.
        _rig.PumpUntil(() => content.Received.Count(r => r.PathAndQuery.StartsWith("/content/ABconfig.json", StringComparison.Ordinal)) == 2);

        // 6.9 seconds is just inside the 7 allowed, and the further 0.2 brings the total to 7.1,
        // just past it.
        _rig.Host.Advance(TimeSpan.FromSeconds(6.9));
        Assert.Empty(_rig.Completions);
        _rig.Host.Advance(TimeSpan.FromSeconds(0.2));
        _rig.PumpUntil(() => _rig.Completions.Count > 0);

        Assert.Equal([false], _rig.Completions);
        // Without a complete manifest and signature no bundle may be requested.
        Assert.DoesNotContain(content.Received, r => r.PathAndQuery.EndsWith(".ab", StringComparison.Ordinal));
        Assert.False(File.Exists(_rig.HotfixManifest));
    }

    /// <summary>
    /// Zero and negative values fall back to 60 seconds without progress and 10 for the manifest;
    /// the last row has two usable values, which must be taken as they are and log no error.
    /// </summary>
    [Theory]
    [InlineData("\"UpdateNoProgressSeconds\":0", "UpdateNoProgressSeconds", 60, 10)]
    [InlineData("\"UpdateNoProgressSeconds\":-3", "UpdateNoProgressSeconds", 60, 10)]
    [InlineData("\"ManifestFetchTimeoutSeconds\":0", "ManifestFetchTimeoutSeconds", 60, 10)]
    [InlineData("\"UpdateNoProgressSeconds\":25,\"ManifestFetchTimeoutSeconds\":4", null, 25, 4)]
    public void The_bounds_come_from_the_settings_and_one_that_is_no_count_of_seconds_is_logged_and_the_default_used(
        string settings, string? wrong, double noProgress, int manifestFetch)
    {
        _rig.Dispose();
        _rig = new UpdateRig(extraSettings: settings);

        // No check is started; the bounds are read straight after the rig has written its
        // settings.
        Assert.Equal((noProgress, manifestFetch), (UpdateBounds.NoProgressSeconds, UpdateBounds.ManifestFetchSeconds));
        if (wrong is null)
            Assert.Empty(Errors);
        else
            Assert.Contains(Errors, e => e.Contains(wrong, StringComparison.Ordinal));
    }
}
