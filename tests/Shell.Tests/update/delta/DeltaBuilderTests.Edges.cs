using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update.delta;

/// <summary>Builds with the block digests beside the index: the unchanged edges of a change come from the older file.</summary>
public sealed partial class DeltaBuilderTests
{
    // The most the digests of one place's edge chunks take: those of the longest chunks.
    private const long DigestBytes = 2L * DeltaEdges.EDGE_CHUNKS * (Max / ChunkBlocks.BLOCK_BYTES) * ChunkBlocks.DIGEST_BYTES;

    public static TheoryData<string> Kinds => [.. DeltaChanges.Kinds];

    [NginxTheory]
    [MemberData(nameof(Kinds))]
    public void With_block_digests_a_changed_file_fetches_its_changed_bytes_and_little_of_their_edges(string kind)
    {
        using var nginx = NginxServer.Start();
        var (old, changed, changedBytes, places) = DeltaChanges.Make(kind);
        var whole = Rebuilt(nginx.Content, nginx.Url, old, changed, null);
        var (builder, side) = Builder(nginx.Content, nginx.Url, old, changed, olderIndexKept: true, index => Digests(index, nginx.Content));

        _host.Run(builder.Build());

        var outcome = builder.Outcome!;
        Assert.True(outcome.Built, outcome.FallBackReason);
        Assert.Equal(changed, File.ReadAllBytes(side));
        output.WriteLine($"{kind}: fetched {outcome.FetchedBytes} (without digests {whole.FetchedBytes}) in {outcome.Requests} requests, copied {outcome.CopiedBytes}; changed {changedBytes}");
        Assert.True(outcome.FetchedBytes < whole.FetchedBytes, $"{outcome.FetchedBytes} fetched, {whole.FetchedBytes} without the digests");
        Assert.InRange(outcome.FetchedBytes, changedBytes, DeltaChanges.EdgeBound(changedBytes, places));
        // Every byte of the new file was either copied or fetched; what was fetched beyond it were digests.
        Assert.InRange(outcome.FetchedBytes + outcome.CopiedBytes - changed.Length, 1, places * DigestBytes);
        Assert.Equal(changed.Length - outcome.CopiedBytes, builder.PlannedFetchBytes);
    }

    /// <summary>Block digests files that are wrong, stale, hostile or absent.</summary>
    public static TheoryData<string> WrongDigests =>
    [
        "the older file's digests in the new file's cuts, which claim every edge unchanged",
        "random bytes of the right length",
        "a file one digest longer than the index says",
        "no file at all",
    ];

    [NginxTheory]
    [MemberData(nameof(WrongDigests))]
    public void Wrong_block_digests_cost_at_most_the_chunks_they_lied_about_and_the_file_ends_byte_exact(string kind)
    {
        using var nginx = NginxServer.Start();
        var (old, changed, _, _) = DeltaChanges.Make("an edit in the middle");
        var whole = Rebuilt(nginx.Content, nginx.Url, old, changed, null);
        Func<ChunkIndex, byte[]> digests = kind switch
        {
            "random bytes of the right length" => index => DownloadHost.Bytes(Digests(index, nginx.Content).Length, seed: 61),
            "a file one digest longer than the index says" => index => [.. Digests(index, nginx.Content), .. new byte[ChunkBlocks.DIGEST_BYTES]],
            "no file at all" => _ => [],
            _ => index => Digests(index, OlderBytesAs(nginx.Content, old)),
        };
        var (builder, side) = Builder(nginx.Content, nginx.Url, old, changed, olderIndexKept: true, digests);
        if (kind == "no file at all")
            File.Delete(Path.Combine(nginx.Content, ChunkBlocks.FILE_NAME));

        _host.Run(builder.Build());

        var outcome = builder.Outcome!;
        Assert.True(outcome.Built, outcome.FallBackReason);
        Assert.Equal(changed, File.ReadAllBytes(side));
        output.WriteLine($"{kind}: fetched {outcome.FetchedBytes} (without digests {whole.FetchedBytes}) in {outcome.Requests} requests");
        // A lie costs each chunk it touched fetched whole once more, no more.
        Assert.InRange(outcome.FetchedBytes, whole.FetchedBytes, (2 * whole.FetchedBytes) + DigestBytes);
        Assert.Equal(changed.Length, outcome.CopiedBytes + whole.FetchedBytes);
        Assert.DoesNotContain(_host.Shell.Log.Entries, e => e.Message.StartsWith("DeltaBuilder,Build,falls back", StringComparison.Ordinal));
        if (kind.StartsWith("a file one digest longer", StringComparison.Ordinal) || kind == "no file at all")
            Assert.Contains(_host.Shell.Log.Entries, e => e.Message.StartsWith("DeltaBuilder,Build,the block digests are not used,level.ab,", StringComparison.Ordinal));
    }

    /// <summary>The outcome of a build without digests of the same change: what the digests are to beat.</summary>
    private DeltaOutcome Rebuilt(string content, string url, byte[] old, byte[] changed, Func<ChunkIndex, byte[]>? digests)
    {
        var (builder, side) = Builder(content, url, old, changed, olderIndexKept: true, digests);
        _host.Run(builder.Build());
        Assert.True(builder.Outcome!.Built, builder.Outcome.FallBackReason);
        File.Delete(side);
        return builder.Outcome;
    }

    /// <summary>The block digests of the index's files, read from <paramref name="folder"/>.</summary>
    private static byte[] Digests(ChunkIndex index, string folder)
    {
        var output = new MemoryStream();
        ChunkBlocks.Write(index, name => Path.Combine(folder, name), output);
        return output.ToArray();
    }

    /// <summary>A folder holding the older file's bytes under the new file's name, as long as the new file.</summary>
    private string OlderBytesAs(string content, byte[] old)
    {
        var folder = _work["older-as-new"];
        Directory.CreateDirectory(folder);
        var changed = File.ReadAllBytes(Path.Combine(content, "level.ab"));
        var bytes = old.Length >= changed.Length ? old[..changed.Length] : [.. old, .. new byte[changed.Length - old.Length]];
        File.WriteAllBytes(Path.Combine(folder, "level.ab"), bytes);
        return folder;
    }
}
