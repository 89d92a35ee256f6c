using System.IO.Compression;
using System.IO.Hashing;
using GameShell.Engine.Resources;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.Bundles;

/// <summary>
/// An opened asset bundle: a zip archive with <c>bundle.json</c> at its root. Assets are read by name into memory,
/// never extracted; each read checks the entry's checksum. Opening reads the manifest alone; a scene file is read when
/// its scene loads. Opened through <see cref="BundleRegistry"/>, which makes its scenes loadable by name until
/// <see cref="Unload"/>. As a resource source it answers its asset names, and nothing once unloaded. Reads are safe
/// from any thread.
/// </summary>
public sealed class AssetBundle : IResourceSource
{
    /// <summary>The largest asset a bundle may hold, so a forged size cannot make a read take all memory.</summary>
    internal const long MaxEntryBytes = 1L << 30;

    /// <summary>The largest manifest or scene file, which are read whole and parsed: small by nature.</summary>
    internal const long MaxStructureBytes = 16L << 20;

    private readonly Lock _gate = new();
    private readonly ZipArchive _archive;
    private readonly BundleManifest _manifest;
    private readonly Dictionary<string, ZipArchiveEntry> _scenes;
    private Action<AssetBundle>? _onUnload;

    private AssetBundle(ZipArchive archive, BundleManifest manifest, Dictionary<string, ZipArchiveEntry> scenes, string origin)
    {
        _archive = archive;
        _manifest = manifest;
        _scenes = scenes;
        Origin = origin;
    }

    /// <summary>The bundle's own name, from its manifest.</summary>
    public string Name => _manifest.Name;

    /// <summary>Where it was opened from: a file path, a URL, or a label given with the image.</summary>
    public string Origin { get; }

    /// <summary>The names of its assets, sorted.</summary>
    public IReadOnlyList<string> AssetNames => [.. _manifest.AssetEntries.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The names of its scenes, in manifest order.</summary>
    public IReadOnlyList<string> SceneNames => _manifest.SceneNames;

    public bool IsUnloaded { get; private set; }

    /// <summary>The asset's bytes, or null when the bundle has no such asset or has been unloaded.</summary>
    /// <exception cref="InvalidDataException">The stored entry is damaged (size or checksum do not match).</exception>
    public byte[]? GetBytes(string name)
    {
        if (!_manifest.AssetEntries.TryGetValue(name, out var entryName))
            return null;
        lock (_gate)
        {
            if (IsUnloaded)
                return null;
            return ReadEntry(_archive.GetEntry(entryName)!, Origin, MaxEntryBytes);
        }
    }

    /// <inheritdoc/>
    public IEnumerable<string> ListNames() => IsUnloaded ? [] : AssetNames;

    /// <summary>Closes the bundle: its scenes can no longer be loaded and its assets no longer read. A second call does nothing.</summary>
    public void Unload()
    {
        lock (_gate)
        {
            if (IsUnloaded)
                return;
            IsUnloaded = true;
            _archive.Dispose();
        }
        var onUnload = _onUnload;
        _onUnload = null;
        onUnload?.Invoke(this);
    }

    internal bool HasScene(string name) => !IsUnloaded && _scenes.ContainsKey(name);

    /// <summary>Reads and checks the file of one of its scenes; null when it has no such scene or has been unloaded.</summary>
    /// <exception cref="InvalidDataException">The scene file is damaged, too large or not a scene file.</exception>
    internal SceneFile? ReadScene(string name)
    {
        if (!_scenes.TryGetValue(name, out var entry))
            return null;
        lock (_gate)
        {
            return IsUnloaded ? null : ParseScene(entry, Origin);
        }
    }

    internal void WhenUnloaded(Action<AssetBundle> onUnload) => _onUnload = onUnload;

    /// <summary>Opens and checks a bundle; the stream is owned by the bundle from here on, and closed on failure.</summary>
    /// <param name="stream">The bundle's bytes.</param>
    /// <param name="origin">Where they come from, for messages.</param>
    /// <param name="maxUncompressedBytes">The most its entries may hold together once unpacked, as their sizes state.</param>
    /// <exception cref="BundleLoadException">The stream is not a well-formed bundle, or unpacks to more than allowed.</exception>
    internal static AssetBundle Open(Stream stream, string origin, long maxUncompressedBytes)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            var damagedZip = StartsLikeZip(stream);
            stream.Dispose();
            throw new BundleLoadException(
                $"Cannot open bundle {origin}: " + (damagedZip ? "the zip archive is truncated or damaged" : "it is not a zip archive") + $" ({e.Message})", e);
        }
        try
        {
            var entries = IndexEntries(archive);
            // Every read is held to its entry's stated size, so the sum bounds what the bundle can ever take.
            var unpacked = entries.Values.Sum(entry => entry.Length);
            if (unpacked > maxUncompressedBytes)
                throw new InvalidDataException($"its entries hold {unpacked} bytes uncompressed, more than the {maxUncompressedBytes} a bundle may hold");
            if (!entries.TryGetValue(BundleManifest.EntryName, out var manifestEntry))
                throw new InvalidDataException($"it has no {BundleManifest.EntryName} at its root");
            var manifest = ReadManifest(manifestEntry, origin);
            var scenes = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var (asset, entry) in manifest.AssetEntries)
            {
                if (!entries.ContainsKey(entry))
                    throw new InvalidDataException($"the asset '{asset}' names the entry '{entry}', which the archive does not hold");
            }
            foreach (var scene in manifest.SceneNames)
            {
                if (!entries.TryGetValue(SceneFile.EntryName(scene), out var sceneEntry))
                    throw new InvalidDataException($"the scene '{scene}' has no entry {SceneFile.EntryName(scene)}");
                if (!scenes.TryAdd(scene, sceneEntry))
                    throw new InvalidDataException($"the scene '{scene}' is listed twice");
            }
            return new AssetBundle(archive, manifest, scenes, origin);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            archive.Dispose();
            throw new BundleLoadException($"Cannot open bundle {origin}: {e.Message}", e);
        }
    }

    /// <summary>The archive's entries by name; a name that could reach outside a folder, or a repeated one, spoils the bundle.</summary>
    private static Dictionary<string, ZipArchiveEntry> IndexEntries(ZipArchive archive)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName;
            var isFolder = name.EndsWith('/') && entry.Length == 0;
            if (!ResourceNames.IsPlain(isFolder ? name[..^1] : name))
                throw new InvalidDataException($"the entry name '{name}' is not a plain relative path (no \"..\", no root, no drive, no backslash)");
            if (!isFolder && !entries.TryAdd(name, entry))
                throw new InvalidDataException($"the entry '{name}' appears twice");
        }
        return entries;
    }

    private static BundleManifest ReadManifest(ZipArchiveEntry entry, string origin)
    {
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Parse(ReadEntry(entry, origin, MaxStructureBytes));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{BundleManifest.EntryName} does not read: {e.Message}", e);
        }
        if (string.IsNullOrWhiteSpace(manifest.Name))
            throw new InvalidDataException($"{BundleManifest.EntryName} gives no name");
        return manifest;
    }

    private static SceneFile ParseScene(ZipArchiveEntry entry, string origin)
    {
        try
        {
            return SceneFile.Parse(ReadEntry(entry, origin, MaxStructureBytes));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"the scene file {entry.FullName} is not a scene file: {e.Message}", e);
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string origin, long maxBytes)
    {
        if (entry.Length > maxBytes)
            throw new InvalidDataException($"bundle {origin}: the entry {entry.FullName} claims {entry.Length} bytes, more than the {maxBytes} it may hold");
        var bytes = new byte[entry.Length];
        try
        {
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            if (stream.ReadByte() >= 0)
                throw new InvalidDataException($"bundle {origin}: the entry {entry.FullName} is longer than its stated size");
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"bundle {origin}: the entry {entry.FullName} is shorter than its stated size", e);
        }
        if (Crc32.HashToUInt32(bytes) != entry.Crc32)
            throw new InvalidDataException($"bundle {origin}: the entry {entry.FullName} is damaged (checksum mismatch)");
        return bytes;
    }

    private static bool StartsLikeZip(Stream stream)
    {
        try
        {
            if (!stream.CanSeek || stream.Length < 4)
                return false;
            stream.Position = 0;
            Span<byte> head = stackalloc byte[4];
            stream.ReadExactly(head);
            return head.SequenceEqual("PK\u0003\u0004"u8);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            return false;
        }
    }
}
