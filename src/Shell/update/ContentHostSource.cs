namespace Game.Hotfix;

/// <summary>
/// The content hosts a check answer names, each holding the published folder under its base URL: files are fetched
/// under their plain names, below the debug folder for server types other than release, with no headers of their own.
/// </summary>
public sealed class ContentHostSource : IContentSource
{
    private static readonly KeyValuePair<string, string>[] NoHeaders = [];
    private readonly bool _release;
    private readonly string? _debugFolder;

    /// <param name="hosts">The base URLs of the content folder, at least one, in the order they are tried.</param>
    public ContentHostSource(IReadOnlyList<string> hosts)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        if (hosts.Count == 0)
            throw new ArgumentException("A content source needs a host.", nameof(hosts));
        Hosts = hosts;
        _release = GameConfig.Current?.ServerType == EServerType.release;
        _debugFolder = _release ? null : CommonHelper.GetHotfixABPath(EHotfixABType.hotfixAB_debug);
    }

    public IReadOnlyList<string> Hosts { get; }

    public string ManifestUrl(int host) => GetHotfixResDownloadUrl(host, PathTool.ABConfigName, null);

    public string SignatureUrl(int host) => GetHotfixResDownloadUrl(host, ManifestSignature.SIGNATURE_FILE_NAME, null);

    public string ChunkIndexUrl(int host) => GetHotfixResDownloadUrl(host, ChunkIndex.INDEX_FILE_NAME, null);

    public string ChunkIndexSignatureUrl(int host) => GetHotfixResDownloadUrl(host, ChunkIndex.SIGNATURE_FILE_NAME, null);

    public string ChunkBlocksUrl(int host) => GetHotfixResDownloadUrl(host, ChunkBlocks.FILE_NAME, null);

    public ContentRequest FileRequest(SingleBundleInfo entry, int host, int attempt)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return new ContentRequest(GetHotfixResDownloadUrl(host, entry.bundleName!, entry.md5), NoHeaders, Hosts[host]);
    }

    /// <summary>
    /// The URL of a file in the content folder on a host: base/name for the release server type, otherwise
    /// base/platform_package_version/hotfixAB_debug/name. Each part of the name is escaped for the URL;
    /// <paramref name="md5"/> takes no part, files are published under their plain names.
    /// </summary>
    public string GetHotfixResDownloadUrl(int host, string resName, string? md5)
    {
        ArgumentNullException.ThrowIfNull(resName);
        var file = string.Join('/', resName.Split('/').Select(Uri.EscapeDataString));
        return _release ? Hosts[host] + "/" + file : Hosts[host] + "/" + _debugFolder + "/" + file;
    }
}
