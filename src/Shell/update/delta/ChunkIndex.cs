using System.Buffers.Binary;
using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The chunk index a publication may carry beside its manifest: every file's chunks, so a client holding an older
/// version of a file fetches only the chunks it lacks. The file "ABconfig.json.chunks" is binary and
/// deterministic (the same files give the same bytes); its detached signature "ABconfig.json.chunks.sig" is made
/// with the manifest's key in the manifest's scheme (<see cref="ManifestSignature"/>). A publication without it is
/// read as before: every changed file is fetched whole.
/// <para>
/// Layout, integers little-endian, "varint" being LEB128 (7 bits a byte, low first): the 8 ASCII bytes "GSCHUNKS";
/// the format version byte (1); the chunker's minimum, average and maximum lengths (4 bytes each) and the seed of its
/// table (8 bytes), so a client cutting otherwise refuses the index instead of matching nothing; the file count
/// (varint); per file, in ordinal order of names: the name's UTF-8 length (varint) and bytes, the size (varint), the
/// MD5 (16 bytes), the chunk count (varint), and per chunk its length (varint) and SHA-256 (32 bytes).
/// </para>
/// </summary>
public sealed class ChunkIndex
{
    /// <summary>The index's file name, beside the manifest.</summary>
    public const string INDEX_FILE_NAME = "ABconfig.json.chunks";

    /// <summary>The index's signature file name, beside it.</summary>
    public const string SIGNATURE_FILE_NAME = "ABconfig.json.chunks.sig";

    /// <summary>The format version this build writes and reads.</summary>
    public const byte FORMAT_VERSION = 1;

    /// <summary>The longest index a client reads: 64 MiB, some 1.9 million chunks, about 120 GiB of content.</summary>
    public const int MAX_INDEX_BYTES = 64 * 1024 * 1024;

    private const int Md5Bytes = 16;
    private const int MaxNameBytes = 4096;
    private static readonly byte[] Magic = "GSCHUNKS"u8.ToArray();

    private readonly Dictionary<string, ChunkedFile> _byName;

    public ChunkIndex(IEnumerable<ChunkedFile> files)
    {
        Files = [.. files.OrderBy(f => f.Name, StringComparer.Ordinal)];
        _byName = Files.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<ChunkedFile> Files { get; }

    /// <summary>The file <paramref name="entry"/> describes, or null when the index has none of that name, size and MD5.</summary>
    public ChunkedFile? For(SingleBundleInfo entry) =>
        entry.bundleName is { } name && _byName.TryGetValue(name, out var file) && file.Describes(entry) ? file : null;

    /// <summary>The index's bytes.</summary>
    public byte[] ToBytes()
    {
        var output = new MemoryStream();
        output.Write(Magic);
        output.WriteByte(FORMAT_VERSION);
        Span<byte> head = stackalloc byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(head, ContentChunker.MIN_BYTES);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], ContentChunker.AVERAGE_BYTES);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], ContentChunker.MAX_BYTES);
        BinaryPrimitives.WriteUInt64LittleEndian(head[12..], GearTable.SEED);
        output.Write(head);
        WriteVarint(output, (ulong)Files.Count);
        foreach (var file in Files)
        {
            var name = Encoding.UTF8.GetBytes(file.Name);
            WriteVarint(output, (ulong)name.Length);
            output.Write(name);
            WriteVarint(output, file.Size);
            output.Write(Convert.FromHexString(file.Md5));
            WriteVarint(output, (ulong)file.Chunks.Count);
            for (var i = 0; i < file.Chunks.Count; i++)
            {
                WriteVarint(output, (ulong)file.Chunks.Length(i));
                output.Write(file.Chunks.Digest(i));
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// The index in <paramref name="bytes"/> when <paramref name="signature"/> is its valid signature under
    /// <paramref name="publicKeyText"/> and it reads; otherwise null, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static ChunkIndex? ReadSigned(byte[]? bytes, byte[]? signature, string? publicKeyText, out string? problem)
    {
        if (bytes is null || bytes.Length == 0)
        {
            problem = "the chunk index is missing";
            return null;
        }
        if (bytes.Length > MAX_INDEX_BYTES)
        {
            problem = "the chunk index is too long";
            return null;
        }
        problem = ManifestSignature.FindProblem(bytes, signature, publicKeyText);
        return problem is null ? Read(bytes, out problem) : null;
    }

    /// <summary>The index in <paramref name="bytes"/>, unchecked by any signature; null with the reason when it does not read.</summary>
    public static ChunkIndex? Read(ReadOnlySpan<byte> bytes, out string? problem)
    {
        var reader = new Reader(bytes);
        problem = reader.ReadAll(out var files);
        return problem is null ? new ChunkIndex(files!) : null;
    }

    private static void WriteVarint(Stream output, ulong value)
    {
        while (value >= 0x80)
        {
            output.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        output.WriteByte((byte)value);
    }

    /// <summary>Reads with every count and length checked against what is left, so no input makes it allocate beyond its own size.</summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        // A one-byte name with its length, a one-byte size, the MD5 and a one-byte chunk count.
        private const int SmallestFileBytes = 1 + 1 + 1 + Md5Bytes + 1;

        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public string? ReadAll(out List<ChunkedFile>? files)
        {
            files = null;
            if (!_bytes.StartsWith(Magic))
                return "the chunk index does not start with GSCHUNKS";
            _at = Magic.Length;
            if (!Take(1, out var version))
                return "the chunk index ends early";
            if (version[0] != FORMAT_VERSION)
                return "the chunk index has format version " + version[0] + ", this build reads " + FORMAT_VERSION;
            if (!Take(20, out var head))
                return "the chunk index ends early";
            if (BinaryPrimitives.ReadInt32LittleEndian(head) != ContentChunker.MIN_BYTES
                || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != ContentChunker.AVERAGE_BYTES
                || BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != ContentChunker.MAX_BYTES
                || BinaryPrimitives.ReadUInt64LittleEndian(head[12..]) != GearTable.SEED)
                return "the chunk index was cut with other chunk sizes or another table than this build's";
            // Each file takes its smallest record's bytes at least, so the list made for them is never larger than the input.
            if (!Varint(out var count) || count > (ulong)((_bytes.Length - _at) / SmallestFileBytes))
                return "the chunk index's file count does not read";
            var read = new List<ChunkedFile>((int)count);
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (ulong f = 0; f < count; f++)
            {
                if (ReadFile(out var file) is { } problem)
                    return "file " + f + " of the chunk index: " + problem;
                if (!names.Add(file!.Name))
                    return "the chunk index lists " + file.Name + " twice";
                read.Add(file);
            }
            if (_at != _bytes.Length)
                return "the chunk index has bytes after its last file";
            files = read;
            return null;
        }

        private string? ReadFile(out ChunkedFile? file)
        {
            file = null;
            if (!Varint(out var nameLength) || nameLength is 0 or > MaxNameBytes || !Take((int)nameLength, out var nameBytes))
                return "its name does not read";
            string name;
            try
            {
                name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(nameBytes);
            }
            catch (DecoderFallbackException)
            {
                return "its name is not UTF-8";
            }
            if (BundleNameRules.Why(name) is { } unusable)
                return unusable;
            if (!Varint(out var size) || !Take(Md5Bytes, out var md5) || !Varint(out var chunkCount))
                return "it ends early";
            // Each chunk takes a digest's bytes at least.
            if (chunkCount > (ulong)((_bytes.Length - _at) / (ChunkList.DIGEST_BYTES + 1)) || (chunkCount == 0) != (size == 0))
                return "its chunk count does not fit";
            var lengths = new int[(int)chunkCount];
            var digests = new byte[lengths.Length * ChunkList.DIGEST_BYTES];
            ulong total = 0;
            for (var i = 0; i < lengths.Length; i++)
            {
                if (!Varint(out var length) || length is 0 or > ContentChunker.MAX_BYTES || !Take(ChunkList.DIGEST_BYTES, out var digest))
                    return "chunk " + i + " does not read";
                lengths[i] = (int)length;
                total += length;
                digest.CopyTo(digests.AsSpan(i * ChunkList.DIGEST_BYTES));
            }
            if (total != size)
                return "its chunks hold " + total + " bytes, not its size " + size;
            file = new ChunkedFile(name, size, Convert.ToHexStringLower(md5), new ChunkList(lengths, digests));
            return null;
        }

        private bool Take(int count, out ReadOnlySpan<byte> taken)
        {
            taken = default;
            if (count < 0 || count > _bytes.Length - _at)
                return false;
            taken = _bytes.Slice(_at, count);
            _at += count;
            return true;
        }

        private bool Varint(out ulong value)
        {
            value = 0;
            for (var shift = 0; shift < 64 && _at < _bytes.Length; shift += 7)
            {
                var b = _bytes[_at++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                    return shift < 63 || b <= 1;
            }
            return false;
        }
    }
}
