namespace Game.Hotfix;

/// <summary>Where a delta build may fetch the block digests of its file (<see cref="ChunkBlocks"/>).</summary>
/// <param name="Url">The URL of the publication's block digests file.</param>
/// <param name="Start">Where the digests of this file's first chunk start in it, by the signed index.</param>
/// <param name="Length">The whole file's length by the signed index: an answer that says otherwise belongs to another.</param>
public sealed record ChunkBlocksSource(string Url, long Start, long Length);
