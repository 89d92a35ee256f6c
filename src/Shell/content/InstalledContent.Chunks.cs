using System.Collections;

namespace Game.Hotfix;

public sealed partial class InstalledContent
{
    /// <summary>The chunk lists of the files in force, in the persistent data folder beside the bundle folder.</summary>
    public const string CHUNK_LISTS_FILE_NAME = "AssetBundles.chunks";

    private (bool Read, ChunkIndex? Lists) _chunkLists;

    // The latest write of the lists file, on a worker; the next write, and a read, come after it.
    private Task _listsWritten = Task.CompletedTask;

    /// <summary>
    /// The chunk lists of the files in force, in the chunk index's layout and unsigned: a list that lies only makes a
    /// delta build fail its final check, and the file is then fetched whole.
    /// </summary>
    public string ChunkListsPath => _host.Paths.PersistentDataFolder + "/" + CHUNK_LISTS_FILE_NAME;

    /// <summary>Ends once the lists kept by the latest install are on the disk (or could not be written, which is logged).</summary>
    internal Task ChunkListsWritten => _listsWritten;

    /// <summary>
    /// The chunks of the file <paramref name="entry"/> describes, as kept at its install; null when none are kept for
    /// that name, size and MD5, and a delta build then cuts the file itself.
    /// </summary>
    public ChunkList? KeptChunksOf(SingleBundleInfo entry) => KeptFileOf(entry)?.Chunks;

    /// <summary>
    /// Reads the kept lists on a worker, once a start, so that the delta builds find them without a read on the
    /// frame thread. A routine; frame thread.
    /// </summary>
    internal IEnumerator ReadChunkListsAside()
    {
        if (_chunkLists.Read)
            yield break;
        var path = ChunkListsPath;
        var written = _listsWritten;
        var read = Task.Run(async () =>
        {
            await written.ConfigureAwait(false);
            return ReadChunkLists(path);
        });
        yield return read;
        // Kept or dropped meanwhile: that is newer than what the file held.
        if (_chunkLists.Read)
            yield break;
#pragma warning disable RS0030 // the routine resumes once the read has ended, so its result is there: nothing blocks
        _chunkLists = (true, read.GetAwaiter().GetResult());
#pragma warning restore RS0030
    }

    /// <summary>
    /// After an install: keeps the chunk list of every file of the set in force that <paramref name="published"/> (the
    /// verified index of the installed publication) or the lists kept so far describe. They serve from memory at once;
    /// the file is written on a worker (<see cref="ChunkListsWritten"/>). A list that cannot be written is logged; it
    /// only saves time.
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
        var path = ChunkListsPath;
        var before = _listsWritten;
        _listsWritten = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            try
            {
                AtomicFile.Write(path, lists.ToBytes());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogUtil.LogWarning("InstalledContent,KeepChunkLists,the chunk lists could not be written,error:" + e.Message);
            }
        });
    }

    private ChunkedFile? KeptFileOf(SingleBundleInfo entry)
    {
        if (!_chunkLists.Read)
            _chunkLists = (true, ReadChunkLists(ChunkListsPath));
        return _chunkLists.Lists?.For(entry);
    }

    /// <summary>Removes the kept chunk lists with the downloads they describe, and again after a write still under way.</summary>
    private void DropChunkLists()
    {
        _chunkLists = (true, null);
        var path = ChunkListsPath;
        File.Delete(path);
        if (_listsWritten.IsCompleted)
            return;
        var before = _listsWritten;
        _listsWritten = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogUtil.LogWarning("InstalledContent,the kept chunk lists could not be removed,error:" + e.Message);
            }
        });
    }

    private static ChunkIndex? ReadChunkLists(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > ChunkIndex.MAX_INDEX_BYTES)
                return null;
            var lists = ChunkIndex.Read(File.ReadAllBytes(path), out var problem);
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
