namespace Game.Hotfix;

/// <summary>
/// Where an update's content comes from: the content hosts in the order they are tried, and on each of them the
/// server manifest, its signature and the request of a file on a given attempt. Which host an attempt goes to is
/// the update manager's choice (<see cref="ContentHostFailover"/>); the source says what to send there.
/// </summary>
public interface IContentSource
{
    /// <summary>The content hosts, at least one, in the order they are tried; each as the log names it.</summary>
    IReadOnlyList<string> Hosts { get; }

    /// <summary>The URL of the server manifest on host <paramref name="host"/> (an index into <see cref="Hosts"/>).</summary>
    string ManifestUrl(int host);

    /// <summary>The URL of the manifest's signature on host <paramref name="host"/>.</summary>
    string SignatureUrl(int host);

    /// <summary>The URL of the chunk index beside the manifest on host <paramref name="host"/> (<see cref="ChunkIndex"/>).</summary>
    string ChunkIndexUrl(int host);

    /// <summary>The URL of the chunk index's signature on host <paramref name="host"/>.</summary>
    string ChunkIndexSignatureUrl(int host);

    /// <summary>The URL of the block digests beside the chunk index on host <paramref name="host"/> (<see cref="ChunkBlocks"/>).</summary>
    string ChunkBlocksUrl(int host);

    /// <summary>The request of the file <paramref name="entry"/> on host <paramref name="host"/>, for its <paramref name="attempt"/>-th try (0 first).</summary>
    ContentRequest FileRequest(SingleBundleInfo entry, int host, int attempt);
}

/// <summary>One request of a content file: its URL, the headers to send beside the download engine's own, and the asked host as the log names it.</summary>
public sealed record ContentRequest(string Url, IReadOnlyList<KeyValuePair<string, string>> Headers, string HostName);
