namespace Game.Hotfix;

public sealed partial class InstalledContent
{
    /// <summary>The chunk lists of the files in force, in the persistent data folder beside the bundle folder.</summary>
    public const string CHUNK_LISTS_FILE_NAME = "AssetBundles.chunks";

    private (bool Read, ChunkIndex? Lists) _chunkLists;

    /// <summary>
    /// The chunk lists of the files in force, in the chunk index's layout and unsigned: a list that lies only makes a
    /// delta build fail its final check, and the file is then fetched whole.
    /// </summary>
    public string ChunkListsPath => _host.Paths.PersistentDataFolder + "/" + CHUNK_LISTS_FILE_NAME;

    /// <summary>
    /// The chunks of the file <paramref name="entry"/> describes, as kept at its install; null when none are kept for
    /// that name, size and MD5, and a delta build then cuts the file itself.
    /// </summary>
    public ChunkList? KeptChunksOf(SingleBundleInfo entry) => KeptFileOf(entry)?.Chunks;

    /// <summary>
    /// After an install: keeps the chunk list of every file of the set in force that <paramref name="published"/> (the
    /// verified index of the installed publication) or the lists kept so far describe. A list that cannot be written is
    /// logged; it only saves time.
    /// </summary>
    internal void KeepChunkLists(ChunkIndex published)
    {
        var files = new List<ChunkedFile>();
        // A build without a built-in manifest has the hotfix one alone.
        foreach (var entry in (DeviceManifest() ?? Hotfix)?.BundleInfoList ?? [])
        {
            if ((published.For(entry) ?? KeptFileOf(entry)) is { } file)
                files.Add(file);
        }
        var lists = new ChunkIndex(files.DistinctBy(f => f.Name, StringComparer.Ordinal));
        _chunkLists = (true, lists);
        try
        {
            AtomicFile.Write(ChunkListsPath, lists.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogWarning("InstalledContent,KeepChunkLists,the chunk lists could not be written,error:" + e.Message);
        }
    }

    private ChunkedFile? KeptFileOf(SingleBundleInfo entry)
    {
        if (!_chunkLists.Read)
            _chunkLists = (true, ReadChunkLists());
        return _chunkLists.Lists?.For(entry);
    }

    /// <summary>Removes the kept chunk lists with the downloads they describe.</summary>
    private void DropChunkLists()
    {
        _chunkLists = (true, null);
        File.Delete(ChunkListsPath);
    }

    private ChunkIndex? ReadChunkLists()
    {
        try
        {
            if (!File.Exists(ChunkListsPath) || new FileInfo(ChunkListsPath).Length > ChunkIndex.MAX_INDEX_BYTES)
                return null;
            var lists = ChunkIndex.Read(File.ReadAllBytes(ChunkListsPath), out var problem);
            if (problem is not null)
                LogUtil.LogWarning("InstalledContent,the kept chunk lists do not read,older files are cut afresh:" + problem);
            return lists;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogWarning("InstalledContent,the kept chunk lists cannot be read,older files are cut afresh:" + e.Message);
            return null;
        }
    }
}
