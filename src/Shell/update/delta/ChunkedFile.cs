namespace Game.Hotfix;

/// <summary>One file of a chunk index: its name, size and MD5 as the manifest lists them, and its chunks.</summary>
public sealed record ChunkedFile(string Name, ulong Size, string Md5, ChunkList Chunks)
{
    /// <summary>True when this is the file <paramref name="entry"/> describes: the same name, size and MD5.</summary>
    public bool Describes(SingleBundleInfo entry) =>
        entry.bundleName == Name && entry.size == Size && string.Equals(entry.md5, Md5, StringComparison.Ordinal);
}
