/*
 * Runs DeltaBuilder against real HTTP servers to check that a new file is put together byte-exact
 * from an older one and fetched ranges, and that a build which cannot be completed ends in the
 * fall-back. Builder sets up each case but the one with a missing older file: it publishes the new
 * file, installs the old one, and returns the builder with the path of its side file. A test then
 * runs the build routine and reads Outcome, the side file and the log. The host and the work
 * folder are made anew for each test case and disposed after it.
 */
using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.DevServer;
using GameShell.Tests.Support;
using Xunit.Abstractions;

namespace Shell.Tests.update.delta;

[Collection(ProcessWide.Name)]
public sealed partial class DeltaBuilderTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The bounds below are counted in largest chunks, because without block digests a chunk
    /// touched by a change is fetched whole.
    /// </summary>
    private const int Max = ContentChunker.MAX_BYTES;

    /// <summary>
    /// Run drives a build to its end; a test that has to act while the build is going starts the
    /// routine on the client and pumps the shell itself.
    /// </summary>
    private readonly DownloadHost _host = new();
    private readonly TempFolder _work = new();

    public void Dispose()
    {
        _host.Dispose();
        _work.Dispose();
    }

    /// <summary>An older file and its new version, the bytes that differ, and in how many places.</summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "an edit in the middle", false },
        { "an edit in the middle", true },
        { "an insertion at the start", false },
        { "an appended tail", false },
        { "a truncated file", true },
        { "a reordered pair of entries in a zip bundle", false },
    };

    [NginxTheory]
    [MemberData(nameof(Changes))]
    public void A_changed_file_is_rebuilt_byte_exact_from_the_older_one_fetching_little(string kind, bool olderIndexKept)
    {
        using var nginx = NginxServer.Start();
        var (old, changed, changedBytes, places) = DeltaChanges.Make(kind);
        // With olderIndexKept the builder is given the older file's chunk list; without it the
        // list is null, and the build must succeed all the same.
        var (builder, side) = Builder(nginx.Content, nginx.Url, old, changed, olderIndexKept);

        _host.Run(builder.Build());

        var outcome = builder.Outcome!;
        Assert.True(outcome.Built, outcome.FallBackReason);
        Assert.Equal(changed, File.ReadAllBytes(side));
        // The build works in a file of its own, which must be gone once the result is in the side
        // file.
        Assert.False(File.Exists(builder.WorkingPath));
        // At each place the change can spoil part of a chunk on either side, hence two largest
        // chunks a place. A truncated file has 0 changed bytes, so its bound is those two chunks
        // alone.
        var bound = changedBytes + 2L * Max * places;
        output.WriteLine($"{kind}: fetched {outcome.FetchedBytes} of {changed.Length} in {outcome.Requests} requests, copied {outcome.CopiedBytes}; "
            + $"changed {changedBytes}, bound {bound}");
        Assert.InRange(outcome.FetchedBytes, changedBytes, bound);
        // Without digests each byte of the new file is either fetched or copied. An exact sum
        // shows that none was fetched twice.
        Assert.Equal(changed.Length, outcome.FetchedBytes + outcome.CopiedBytes);
    }

    [NginxFact]
    public void A_file_with_nothing_in_common_is_fetched_whole_in_bounded_ranges()
    {
        using var nginx = NginxServer.Start();
        var changed = DownloadHost.Bytes(9_000_000, seed: 31);
        // The two files come from different seeds, so there is no chunk to copy and the whole file
        // is one gap.
        var (builder, side) = Builder(nginx.Content, nginx.Url, DownloadHost.Bytes(1_000_000, seed: 32), changed, false);

        _host.Run(builder.Build());

        Assert.True(builder.Outcome!.Built, builder.Outcome.FallBackReason);
        Assert.Equal(changed, File.ReadAllBytes(side));
        // Three requests for 9,000,000 bytes show that a long gap is split into several ranges and
        // not asked for at once, and that nothing is fetched twice.
        Assert.Equal((changed.Length, 3), (builder.Outcome.FetchedBytes, builder.Outcome.Requests));
    }

    /// <summary>
    /// Each rule set makes the development server misbehave for level.ab alone. The second column
    /// is a part of the reason that must turn up both in the outcome and in the log.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """[{"path":"/content/level.ab","ignoreRange":true}]""", "the host ignores Range" },
        { """[{"path":"/content/level.ab","firstRequests":1,"flipByteAt":100}]""", "does not match its SHA-256" },
        { """[{"path":"/content/level.ab","firstRequests":1,"cutAfterBytes":1000}]""", "failed" },
        { """[{"path":"/content/level.ab","status":404}]""", "status 404" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_host_that_will_not_serve_the_ranges_right_ends_in_the_fall_back_leaving_the_side_file_as_it_was(string rules, string reason)
    {
        // The rules and settings have to be on disk before the server starts, as it is given their
        // paths.
        File.WriteAllText(_work["faults.json"], rules);
        File.WriteAllText(_work["settings.json"], "{\"PayloadSubstitutes\":\"" + Messaging.SubstituteSetting + "\"}");
        Directory.CreateDirectory(_work["publish"]);
        await using var server = await DevServerApp.StartAsync(
            new DevServerOptions { ContentFolder = _work["publish"], SettingsFile = _work["settings.json"], FaultsFile = _work["faults.json"] }, TextWriter.Null);
        var (old, changed, _, _) = DeltaChanges.Make("an edit in the middle");
        // Builder makes the side file's folder but not the file, so the partial download can be
        // put there afterwards, before the build runs.
        var (builder, side) = Builder(_work["publish"], server.Url + "/content", old, changed, false);
        // What an interrupted full download of the new file left: its start, for the fall-back to go on from.
        File.WriteAllBytes(side, changed[..70_000]);

        _host.Run(builder.Build());

        var outcome = builder.Outcome!;
        Assert.False(outcome.Built);
        Assert.Contains(reason, outcome.FallBackReason);
        // The side file must keep its 70,000 bytes: a failed build may not write to it, or the
        // full download could not go on from there.
        Assert.Equal(changed[..70_000], File.ReadAllBytes(side));
        Assert.False(File.Exists(builder.WorkingPath));
        Assert.Contains(_host.Shell.Log.Entries, e => e.Message.StartsWith("DeltaBuilder,Build,falls back to the full download,level.ab,", StringComparison.Ordinal)
            && e.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_range_that_comes_slowly_but_above_the_speed_floor_is_waited_for_as_long_as_a_whole_download_would_be()
    {
        const int Piece = 40_000;
        var changed = DownloadHost.Bytes(300_000, seed: 51);
        // Starts at zero, so the server sends nothing until the test releases a piece. This ties
        // the arrival of bytes to the engine clock that the test moves by hand.
        using var released = new SemaphoreSlim(0);
        using var server = LoopbackServer.Start(async context =>
        {
            var (from, to) = RangeOf(context.Request.Headers.Range.ToString());
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {from}-{to}/{changed.Length}";
            // Both ends of a range are inclusive, so bytes 0 to 299,999 are 300,000 bytes.
            context.Response.ContentLength = to - from + 1;
            for (var at = from; at <= to; at += Piece)
            {
                // The limit is in real time and ends the response if the test stops releasing
                // pieces, so that a failed test does not leave the handler waiting.
                if (!await released.WaitAsync(TimeSpan.FromSeconds(20)))
                    return;
                await context.Response.Body.WriteAsync(changed.AsMemory(at, Math.Min(Piece, to + 1 - at)));
                await context.Response.Body.FlushAsync();
            }
        });
        Directory.CreateDirectory(_work["publish"]);
        var (builder, side) = Builder(_work["publish"], server.Url, DownloadHost.Bytes(100_000, seed: 52), changed, false);
        var running = _host.Client.StartRoutine(builder.Build());

        // 2 KB a second of engine time, well above the floor, for longer than a minute.
        for (var piece = 1; piece <= (changed.Length + Piece - 1) / Piece; piece++)
        {
            released.Release();
            var arrived = Math.Min(changed.Length, piece * Piece);
            // The piece must have been counted before the clock moves, or the 20 seconds would
            // pass with nothing received. A build that ends early also stops the wait, so the
            // assertion below can show its reason.
            _host.Shell.PumpUntil(() => builder.FetchedBytes >= arrived || running.IsDone);
            _host.Shell.Advance(TimeSpan.FromSeconds(20));
        }
        _host.Shell.PumpUntil(() => running.IsDone);

        Assert.True(builder.Outcome!.Built, builder.Outcome.FallBackReason);
        Assert.Equal(changed, File.ReadAllBytes(side));
    }

    private static (int From, int To) RangeOf(string header)
    {
        // Takes a range with both ends given: "bytes=0-299999" becomes (0, 299999). An open end
        // such as "bytes=5-" would throw in the parse.
        var bounds = header["bytes=".Length..].Split('-');
        return (int.Parse(bounds[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(bounds[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_older_file_that_is_gone_ends_in_the_fall_back()
    {
        var changed = DownloadHost.Bytes(100_000, seed: 41);
        var target = ChunkIndexTests.Chunked("level.ab", changed);
        // Made directly because Builder would write the older file. Nothing is served for this
        // build, and the expected reason names the reading of the file, not a transfer.
        var builder = new DeltaBuilder(new HostWebTransfers(_host.Shell.Host), target, _work["gone.ab"], null, "http://127.0.0.1:9/level.ab", [], _work[".level.ab.download"]);

        _host.Run(builder.Build());

        Assert.False(builder.Outcome!.Built);
        Assert.Contains("could not be read", builder.Outcome.FallBackReason);
        Assert.False(File.Exists(_work[".level.ab.download"]) || File.Exists(builder.WorkingPath));
    }

    /// <summary>
    /// Publishes the new file, keeps the older one where an install would, and makes a builder from the new file's
    /// entry of a signed index as a client reads it; with <paramref name="blocks"/>, the block digests it makes of
    /// the index are published too, for the builder to use.
    /// </summary>
    private (DeltaBuilder Builder, string Side) Builder(string content, string url, byte[] old, byte[] changed, bool olderIndexKept, Func<ChunkIndex, byte[]>? blocks = null)
    {
        // The new file has to be in place before the block digests are made below, because they
        // may be computed from the files in this folder.
        File.WriteAllBytes(Path.Combine(content, "level.ab"), changed);
        var installed = _work["installed/level.ab"];
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.WriteAllBytes(installed, old);
        var (publicKey, privateKey) = ManifestSignature.CreateKeyPair();
        var bytes = new ChunkIndex([ChunkIndexTests.Chunked("level.ab", changed)]).ToBytes();
        // The index goes through writing, signing and reading back, so the builder gets an entry
        // that has passed the signature check. A refusal throws with its reason here instead of
        // failing later as a null entry.
        var index = ChunkIndex.ReadSigned(bytes, System.Text.Encoding.ASCII.GetBytes(ManifestSignature.Sign(bytes, privateKey)), publicKey, out var problem)
            ?? throw new InvalidOperationException(problem);
        var entry = new SingleBundleInfo { bundleName = "level.ab", size = (ulong)changed.Length, md5 = Convert.ToHexStringLower(MD5.HashData(changed)) };
        var side = _work["download/.level.ab.download"];
        Directory.CreateDirectory(Path.GetDirectoryName(side)!);
        // Scanned from the installed file itself, so the kept list matches what is on disk.
        var olderChunks = olderIndexKept ? ChunkScan.ScanFile(installed) : null;
        if (blocks is not null)
            File.WriteAllBytes(Path.Combine(content, ChunkBlocks.FILE_NAME), blocks(index));
        // The source needs the place where level.ab's digests start and the length of the whole
        // digest file. Both come from the index and not from the published bytes, so a digest file
        // of the wrong length can be told apart.
        var source = blocks is null ? null : new ChunkBlocksSource(url + "/" + ChunkBlocks.FILE_NAME, ChunkBlocks.Layout(index).Starts["level.ab"], ChunkBlocks.Layout(index).Length);
        return (new DeltaBuilder(new HostWebTransfers(_host.Shell.Host), index.For(entry)!, installed, olderChunks, url + "/level.ab", [], side) { Blocks = source }, side);
    }
}
