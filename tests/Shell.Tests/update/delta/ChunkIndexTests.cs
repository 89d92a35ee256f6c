/*
 * Checks how a chunk index is written, signed, searched and read back, and that missing, damaged
 * or wrongly signed bytes yield null and a reason instead of an index. The tests build small
 * indexes with Chunked from seeded bytes; the refusal tests then change the written bytes with
 * Set, Flip or Rename and hand them to Read or ReadSigned. The offsets they use follow the layout:
 * a 29-byte header, the file count, then one record per file. A change to that layout has to be
 * carried into those offsets.
 */
using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update.delta;

public sealed class ChunkIndexTests
{
    /// <summary>
    /// One pair serves the whole class, so what Sign produces checks against Keys.PublicKey; the
    /// case that needs a foreign key makes its own pair.
    /// </summary>
    private static readonly (string PublicKey, string PrivateKey) Keys = ManifestSignature.CreateKeyPair();

    /// <summary>
    /// Size, MD5 and chunks all come from the same bytes, so the entry agrees with itself.
    /// DeltaBuilderTests uses it too, and looks the file up by the same lower-case hex MD5.
    /// </summary>
    internal static ChunkedFile Chunked(string name, byte[] bytes) =>
        new(name, (ulong)bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)), ChunkScan.Scan(new MemoryStream(bytes)));

    /// <summary>
    /// The names are out of order on purpose, so that sorting shows, and the empty file covers an
    /// entry of size 0.
    /// </summary>
    private static ChunkIndex Sample() => new([
        Chunked("ui/main.ab", DownloadHost.Bytes(700_000, seed: 1)),
        Chunked("a.ab", DownloadHost.Bytes(20_000, seed: 2)),
        Chunked("empty.ab", []),
    ]);

    private static byte[] Sign(byte[] index) => Encoding.ASCII.GetBytes(ManifestSignature.Sign(index, Keys.PrivateKey));

    [Fact]
    public void The_same_files_give_the_same_bytes_whatever_their_order_and_read_back_as_written()
    {
        var first = Sample().ToBytes();
        // Files is sorted by name, so reversed it starts with ui/main.ab. Equal bytes then show
        // that the index sets the order, not its caller.
        var again = new ChunkIndex(Sample().Files.Reverse()).ToBytes();

        Assert.Equal(first, again);
        var read = ChunkIndex.ReadSigned(first, Sign(first), Keys.PublicKey, out var problem);
        Assert.Null(problem);
        Assert.Equal(first, read!.ToBytes());
        Assert.Equal(["a.ab", "empty.ab", "ui/main.ab"], read.Files.Select(f => f.Name));
        // Entry 2 is ui/main.ab, the last by name and the largest of the three.
        Assert.True(read.Files[2].Chunks.SameAs(Sample().Files[2].Chunks));
    }

    [Fact]
    public void An_entry_is_found_only_by_its_name_size_and_md5()
    {
        var index = Sample();
        var file = index.Files[0];
        var entry = new SingleBundleInfo { bundleName = file.Name, size = file.Size, md5 = file.Md5 };

        // The lookup hands out the index's own object. Each entry after this one has a single
        // wrong field and two right ones, so each field is shown to matter by itself.
        Assert.Same(file, index.For(entry));
        Assert.Null(index.For(new SingleBundleInfo { bundleName = file.Name, size = file.Size + 1, md5 = file.Md5 }));
        Assert.Null(index.For(new SingleBundleInfo { bundleName = file.Name, size = file.Size, md5 = new string('0', 32) }));
        Assert.Null(index.For(new SingleBundleInfo { bundleName = "other.ab", size = file.Size, md5 = file.Md5 }));
    }

    /// <summary>
    /// Each case turns good index bytes into what the reader is given, with null for a part that is
    /// absent. The last column is the whole problem text, since the test compares it for equality.
    /// </summary>
    public static TheoryData<string, Func<byte[], (byte[]? Index, byte[]? Signature, string? Key)>, string> Refusals => new()
    {
        { "missing", b => (null, Sign(b), Keys.PublicKey), "the chunk index is missing" },
        { "unsigned", b => (b, null, Keys.PublicKey), "the signature is missing" },
        { "a byte changed", b => (Flip(b, b.Length / 2), Sign(b), Keys.PublicKey), "the signature does not match" },
        { "signed with another key", b => (b, Encoding.ASCII.GetBytes(ManifestSignature.Sign(b, ManifestSignature.CreateKeyPair().PrivateKeyPem)), Keys.PublicKey),
            "the signature does not match" },
        { "no key set", b => (b, Sign(b), null), "no ManifestPublicKey is set" },
        { "the manifest's signature beside it", b => (b, Sign(Encoding.UTF8.GetBytes("{\"ResVersion\":2}")), Keys.PublicKey), "the signature does not match" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_index_that_is_not_the_signed_one_is_refused_with_the_reason(string kind, Func<byte[], (byte[]? Index, byte[]? Signature, string? Key)> make, string reason)
    {
        var (index, signature, key) = make(Sample().ToBytes());

        Assert.Null(ChunkIndex.ReadSigned(index, signature, key, out var problem));
        Assert.True(problem == reason, kind + ": " + problem);
    }

    [Fact]
    public void Every_cut_short_index_is_refused_without_an_exception()
    {
        var bytes = Sample().ToBytes();
        // Length 0 covers empty input, and the last round is one byte short of the whole. An
        // exception from Read would fail the test.
        for (var length = 0; length < bytes.Length; length++)
            Assert.Null(ChunkIndex.Read(bytes.AsSpan(0, length), out _));
        // The uncut bytes do read, so the refusals above come from the cutting.
        Assert.NotNull(ChunkIndex.Read(bytes, out _));
    }

    /// <summary>
    /// Bytes 0 to 7 are the magic, 8 the format version, the chunk sizes start at 9, and the file
    /// count is at 29. The huge count puts five bytes in place of that one: four groups of seven
    /// set bits and the four bits of 0x0F make 4,294,967,295.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "other format version", b => Set(b, 8, 2), "format version 2" },
        { "other chunk sizes", b => Set(b, 9, 1), "other chunk sizes" },
        { "other magic", b => Set(b, 0, (byte)'X'), "does not start with GSCHUNKS" },
        { "a huge file count", b => [.. b[..29], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. b[30..]], "file count" },
        { "bytes after the last file", b => [.. b, 0], "bytes after its last file" },
        { "a hostile name", b => Rename(b, "a.ab", "../a"), "climbs out" },
        { "a name given twice", b => Rename(b, "a.ab", "ui/main.ab"), "twice" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_index_does_not_read(string kind, Func<byte[], byte[]> damage, string reason)
    {
        // Two files are needed so that a.ab can take the other's name, and a count of 2 fits in
        // one byte, which the huge-count case relies on when it drops only byte 29.
        var bytes = damage(new ChunkIndex([Chunked("a.ab", DownloadHost.Bytes(300_000, seed: 3)), Chunked("ui/main.ab", DownloadHost.Bytes(10, seed: 4))]).ToBytes());

        Assert.Null(ChunkIndex.Read(bytes, out var problem));
        Assert.True(problem!.Contains(reason, StringComparison.Ordinal), kind + ": " + problem);
    }

    [Fact]
    public void A_file_count_as_large_as_the_bytes_left_allows_costs_no_more_memory_than_the_input()
    {
        // Header, then a count of one file per byte left, then bytes that are no file at all.
        var head = Sample().ToBytes()[..29];
        // 4,194,304 in groups of seven bits, lowest first, is 0, 0, 0, 2, written 80 80 80 02 in
        // hex. Those are the 4 bytes added to the array's length; a count of another width would
        // no longer match the bytes left.
        const int Left = 4 << 20;
        var bytes = new byte[head.Length + 4 + Left];
        head.CopyTo(bytes, 0);
        var count = (uint)Left;
        var at = head.Length;
        while (count >= 0x80)
        {
            bytes[at++] = (byte)(count | 0x80);
            count >>= 7;
        }
        bytes[at] = (byte)count;

        // The counter belongs to this thread, so tests running on other threads do not add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ChunkIndex.Read(bytes, out var problem));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(problem);
        // A list of references sized from the count alone would take 8 bytes for each in a 64-bit
        // process, over 33 million, against a limit of 4,194,337.
        Assert.True(allocated < bytes.Length, "reading " + bytes.Length + " bytes allocated " + allocated);
    }

    [Fact]
    public void Chunk_lengths_that_do_not_add_up_to_the_size_are_refused()
    {
        var bytes = new ChunkIndex([Chunked("a.ab", DownloadHost.Bytes(100, seed: 3))]).ToBytes();
        // Header 29 bytes, count 1, name length 1 and "a.ab" 4, size 100 (one byte), md5 16, chunk count 1, then the length.
        var lengthAt = 29 + 1 + 1 + 4 + 1 + 16 + 1;
        // The offset comes to 53. If the layout shifts, this is meant to fail before the edit
        // below lands on some other field.
        Assert.Equal(100, bytes[lengthAt]);

        Assert.Null(ChunkIndex.Read(Set(bytes, lengthAt, 99), out var problem));
        Assert.Contains("hold 99 bytes, not its size 100", problem);
    }

    /// <summary>
    /// XOR with 0xFF turns over all eight bits, so the new value is sure to differ from the old.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at) => Set(bytes, at, (byte)(bytes[at] ^ 0xFF));

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] Rename(byte[] bytes, string from, string to)
    {
        if (from.Length != to.Length && to.Length != 10)
            throw new ArgumentException("names of the same length, or the other test name");
        // Latin-1 gives one character per byte, so an index into the text is also an index into
        // the bytes.
        var text = Encoding.Latin1.GetString(bytes);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        // The byte before the name holds its length. It is left out here and written anew, so a
        // longer name still makes a well-formed record and the refusal is about the name.
        var head = bytes[..(at - 1)];
        var name = Encoding.UTF8.GetBytes(to);
        return [.. head, (byte)name.Length, .. name, .. bytes[(at + from.Length)..]];
    }
}
