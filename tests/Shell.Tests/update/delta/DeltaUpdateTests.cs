using System.Globalization;
using System.Text.RegularExpressions;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;
using Xunit.Abstractions;

namespace Shell.Tests.update.delta;

/// <summary>
/// Updates from one publication of <c>packager publish</c> to the next, against the development server on loopback:
/// a changed bundle whose older version the device holds is built from it, and any fault ends byte-exact by the
/// file fetched whole.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed partial class DeltaUpdateTests(ITestOutputHelper output) : IDisposable
{
    private static readonly byte[] Other = DownloadHost.Bytes(20_000, seed: 5);

    private UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string> Kinds => [.. DeltaChanges.Kinds];

    private InstalledContent Content => ShellContext.Current.Content;

    private IReadOnlyList<string> Log => _rig.Host.Log.AllMessages;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_changed_bundle_is_rebuilt_byte_exact_from_the_installed_one_fetching_little(string kind)
    {
        var (old, changed, changedBytes, places) = DeltaChanges.Make(kind);
        InstallThroughTheServer(old);
        Assert.NotNull(Content.KeptChunksOf(Content.Hotfix!.BundleInfoList.Single(b => b.bundleName == "level.ab")));

        _rig.Publish(2, ("level.ab", changed), ("other.ab", Other));
        Assert.True(Update(UpdateRig.Local(1, ("level.ab", old), ("other.ab", Other))));

        Assert.Equal(changed, File.ReadAllBytes(_rig.BundleFolder + "/level.ab"));
        var (fetched, of, deltaFiles) = Summary();
        // The publication carries block digests: only the changed bytes and a little of their edges come.
        var bound = DeltaChanges.EdgeBound(changedBytes, places);
        output.WriteLine($"{kind}: fetched {fetched} of {of}, bound {bound}");
        Assert.Equal(((ulong)changed.Length, 1), (of, deltaFiles));
        Assert.InRange((long)fetched, changedBytes, bound);
        Assert.Equal((long)fetched, Content.LastOutcome!.FetchedBytes);
        // The figure is the ranges' bytes and the index's with its signature.
        var ranges = long.Parse(BuiltLine().Match(Assert.Single(Log, m => BuiltLine().IsMatch(m))).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(ranges + new FileInfo(_rig.Published(ChunkIndex.INDEX_FILE_NAME)).Length + new FileInfo(_rig.Published(ChunkIndex.SIGNATURE_FILE_NAME)).Length,
            (long)fetched);
        Assert.Contains(Log, m => m.StartsWith("ResourceUpdateManager,成功下载AssetBundle,", StringComparison.Ordinal) && m.EndsWith(",delta build", StringComparison.Ordinal));
        // Progress counts the bytes fetched, against what there is to fetch.
        Assert.Equal(_rig.Progress[^1].Done, _rig.Progress[^1].Total);
        Assert.True(_rig.Progress[^1].Total < (ulong)changed.Length);
        // The install keeps the new version's chunks for the next update.
        Assert.NotNull(Content.KeptChunksOf(Content.Hotfix!.BundleInfoList.Single(b => b.bundleName == "level.ab")));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { """[{"path":"/content/level.ab","ignoreRange":true}]""", "DeltaBuilder,Build,falls back to the full download,level.ab,the host ignores Range" },
        // Two: a chunk that does not check when put together with the older file's edges is fetched once more, whole.
        { """[{"path":"/content/level.ab","firstRequests":2,"flipByteAt":100}]""", "DeltaBuilder,Build,falls back to the full download,level.ab,the chunk at" },
        { """[{"path":"/content/level.ab","firstRequests":1,"status":500}]""", "DeltaBuilder,Build,falls back to the full download,level.ab," },
        { "a tampered index", "ResourceUpdateManager,the chunk index is refused,every bundle is downloaded whole:" },
        { "an index that is not there", "ResourceUpdateManager,the publication carries no chunk index,every bundle is downloaded whole" },
        { "a kept chunk list that lies about the installed file", "ResourceUpdateManager,the delta build of level.ab does not match the manifest,falls back to the full download," },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_delta_build_that_cannot_be_done_right_ends_byte_exact_by_the_file_fetched_whole(string fault, string line)
    {
        var (old, changed, _, _) = DeltaChanges.Make("an edit in the middle");
        if (fault.StartsWith('['))
        {
            _rig.Dispose();
            _rig = new UpdateRig(faults: fault);
            InstallByHand(old);
        }
        else
        {
            InstallThroughTheServer(old);
        }
        if (fault == "a kept chunk list that lies about the installed file")
        {
            // Same size and name as the entry says, other bytes where the kept list says the held chunks are.
            var damaged = old.ToArray();
            damaged[2_500_000] ^= 0xFF;
            File.WriteAllBytes(_rig.BundleFolder + "/level.ab", damaged);
        }
        _rig.Publish(2, ("level.ab", changed), ("other.ab", Other));
        if (fault == "a tampered index")
        {
            var index = File.ReadAllBytes(_rig.Published(ChunkIndex.INDEX_FILE_NAME));
            index[^5] ^= 0x01;
            File.WriteAllBytes(_rig.Published(ChunkIndex.INDEX_FILE_NAME), index);
        }
        if (fault == "an index that is not there")
        {
            File.Delete(_rig.Published(ChunkIndex.INDEX_FILE_NAME));
            File.Delete(_rig.Published(ChunkIndex.SIGNATURE_FILE_NAME));
        }

        Assert.True(Update(UpdateRig.Local(1, ("level.ab", old), ("other.ab", Other))));

        Assert.Equal(changed, File.ReadAllBytes(_rig.BundleFolder + "/level.ab"));
        Assert.Single(Log, m => m.StartsWith(line, StringComparison.Ordinal));
        var (fetched, of, deltaFiles) = Summary();
        output.WriteLine($"{fault}: fetched {fetched} of {of}");
        Assert.Equal(0, deltaFiles);
        Assert.InRange(fetched, (ulong)changed.Length, (ulong)changed.Length * 2);
        Assert.Empty(_rig.Host.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void A_partial_full_download_left_by_an_earlier_run_goes_on_instead_of_a_delta_build()
    {
        var (old, changed, _, _) = DeltaChanges.Make("an edit in the middle");
        InstallThroughTheServer(old);
        _rig.Publish(2, ("level.ab", changed), ("other.ab", Other));
        Directory.CreateDirectory(_rig.DownloadFolder);
        File.WriteAllBytes(_rig.DownloadFolder + "/.level.ab.download", changed[..2_000_000]);

        Assert.True(Update(UpdateRig.Local(1, ("level.ab", old), ("other.ab", Other))));

        Assert.Equal(changed, File.ReadAllBytes(_rig.BundleFolder + "/level.ab"));
        Assert.DoesNotContain(Log, m => m.StartsWith("ResourceUpdateManager,delta build of AssetBundle", StringComparison.Ordinal));
        Assert.Equal(((ulong)(changed.Length - 2_000_000), 0), (Summary().Fetched, Summary().DeltaFiles));
    }

    [Fact]
    public void Delta_builds_beside_whole_downloads_never_have_more_than_five_requests_open()
    {
        // Six changed bundles with an older copy, each edited in six places far apart (six ranges each), and three new ones.
        var older = Enumerable.Range(0, 6).Select(i => ($"level{i}.ab", DownloadHost.Bytes(1_500_000, seed: 60 + i))).ToArray();
        var newer = older.Select(f => (f.Item1, Edited(f.Item2))).Concat(Enumerable.Range(0, 3).Select(i => ($"new{i}.ab", DownloadHost.Bytes(200_000, seed: 70 + i)))).ToArray();
        InstallByHand(1, older);
        _rig.Publish(2, newer);
        var open = 0;
        var most = 0;
        var content = _rig.Content;
        using var server = LoopbackServer.Start(async context =>
        {
            var now = Interlocked.Increment(ref open);
            InterlockedMax(ref most, now);
            try
            {
                // Held a moment, so that whatever the client would have open at once is.
                for (var wait = 0; wait < 20 && Volatile.Read(ref open) < Game.Hotfix.HttpClient.MAX_PARALLEL_DOWNLOADS + 1; wait++)
                    await Task.Delay(10);
                var path = Path.Combine(content, context.Request.Path.Value!["/content/".Length..]);
                if (!File.Exists(path))
                {
                    context.Response.StatusCode = 404;
                    return;
                }
                await DownloadHost.Serve(context, await File.ReadAllBytesAsync(path));
            }
            finally
            {
                Interlocked.Decrement(ref open);
            }
        });

        _rig.Completions.Clear();
        _rig.Host.Log.Clear();
        _rig.CheckWithAnswer(UpdateRig.Local(1, older), "2", server.Url + "/content");

        Assert.True(_rig.Complete());
        foreach (var (name, bytes) in newer)
            Assert.Equal(bytes, File.ReadAllBytes(_rig.BundleFolder + "/" + name));
        Assert.Equal(6, Summary().DeltaFiles);
        Assert.InRange(Volatile.Read(ref most), 2, Game.Hotfix.HttpClient.MAX_PARALLEL_DOWNLOADS);
    }

    private static byte[] Edited(byte[] bytes)
    {
        var edited = bytes.ToArray();
        for (var at = 100_000; at < edited.Length; at += 250_000)
            edited[at] ^= 0xFF;
        return edited;
    }

    private static void InterlockedMax(ref int most, int value)
    {
        var seen = Volatile.Read(ref most);
        while (value > seen && Interlocked.CompareExchange(ref most, value, seen) is var was && was != seen)
            seen = was;
    }

    public static TheoryData<string> TooLittleToSpare => ["no older copy", "older copies small against the index"];

    [Theory]
    [MemberData(nameof(TooLittleToSpare))]
    public void An_update_whose_older_copies_would_spare_too_little_fetches_no_chunk_index(string kind)
    {
        var big = DownloadHost.Bytes(3_000_000, seed: 8);
        if (kind == "no older copy")
        {
            _rig.Publish(1, ("level.ab", big), ("other.ab", Other));
            Assert.True(Update(UpdateRig.Local(0)));
        }
        else
        {
            // The index describes the large unchanged bundle too; the changed one is a few KB.
            var small = DownloadHost.Bytes(3_000, seed: 9);
            InstallByHand(1, ("level.ab", big), ("other.ab", small));
            _rig.Publish(2, ("level.ab", big), ("other.ab", DownloadHost.Bytes(3_000, seed: 10)));
            Assert.True(Update(UpdateRig.Local(1, ("level.ab", big), ("other.ab", small))));
        }

        Assert.Equal((0, 0), (_rig.Gets(ChunkIndex.INDEX_FILE_NAME), _rig.Gets(ChunkIndex.SIGNATURE_FILE_NAME)));
        Assert.Single(Log, m => m.StartsWith("ResourceUpdateManager,the chunk index is not fetched,", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_check_of_the_same_manifest_takes_the_chunk_index_from_the_first()
    {
        var (old, changed, _, _) = DeltaChanges.Make("an edit in the middle");
        InstallThroughTheServer(old);
        _rig.Publish(2, ("level.ab", changed), ("other.ab", Other));
        var indexGets = _rig.Gets(ChunkIndex.INDEX_FILE_NAME);
        var manager = ResourceUpdateManager.instance;
        var freeSpace = manager.FreeSpaceOf;
        // The first check fetches the index, then finds no room for the downloads.
        manager.FreeSpaceOf = _ => 0;
        Assert.False(Update(UpdateRig.Local(1, ("level.ab", old), ("other.ab", Other))));
        manager.FreeSpaceOf = freeSpace;

        Assert.True(Update(UpdateRig.Local(1, ("level.ab", old), ("other.ab", Other))));

        Assert.Equal(changed, File.ReadAllBytes(_rig.BundleFolder + "/level.ab"));
        Assert.Equal((indexGets + 1, 1), (_rig.Gets(ChunkIndex.INDEX_FILE_NAME), Summary().DeltaFiles));
        Assert.True(Summary().Fetched < 200_000);
    }

    /// <summary>
    /// Version 1 of the two bundles, published and installed by an update from a version 0 one byte of level.ab
    /// apart: it comes by a delta build, whose install keeps the chunk lists.
    /// </summary>
    private void InstallThroughTheServer(byte[] old)
    {
        var older = old.ToArray();
        older[old.Length / 2] ^= 0xFF;
        InstallByHand(0, ("level.ab", older), ("other.ab", Other));
        _rig.Publish(1, ("level.ab", old), ("other.ab", Other));
        Assert.True(Update(UpdateRig.Local(0, ("level.ab", older), ("other.ab", Other))));
        Assert.Equal(old, File.ReadAllBytes(_rig.BundleFolder + "/level.ab"));
    }

    /// <summary>Version 1 as an earlier install left it, without asking the server (whose faults are for version 2), and no chunk lists kept.</summary>
    private void InstallByHand(byte[] old) => InstallByHand(1, ("level.ab", old), ("other.ab", Other));

    private void InstallByHand(int resVersion, params (string Name, byte[] Bytes)[] files)
    {
        _rig.Install(files);
        File.WriteAllText(_rig.HotfixManifest, JsonHelper.SerializeObject(UpdateRig.Local(resVersion, files)));
        Content.Reload();
    }

    private bool Update(ABConfig local)
    {
        _rig.Completions.Clear();
        _rig.Progress.Clear();
        _rig.Host.Log.Clear();
        _rig.Check(local);
        return _rig.Complete();
    }

    /// <summary>The figures of the update's one summary line.</summary>
    private (ulong Fetched, ulong Of, int DeltaFiles) Summary()
    {
        var match = SummaryLine().Match(Assert.Single(Log, m => m.StartsWith("ResourceUpdateManager,DownloadABUpdate,fetched:", StringComparison.Ordinal)));
        Assert.True(match.Success);
        return (ulong.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), ulong.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"^DeltaBuilder,Build,level\.ab,fetched:(\d+),")]
    private static partial Regex BuiltLine();

    [GeneratedRegex(@"^ResourceUpdateManager,DownloadABUpdate,fetched:(\d+) bytes of (\d+),delta files:(\d+)$")]
    private static partial Regex SummaryLine();
}
