using System.IO.Compression;
using GameShell.Engine.Resources;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.Bundles;

/// <summary>
/// Writes a bundle: assets under "assets/", scenes under "scenes/", and <c>bundle.json</c>. The output depends on
/// the content alone: entries are sorted by name and carry one fixed time stamp, so the same inputs give the same bytes.
/// </summary>
public sealed class BundleBuilder
{
    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _name;
    private readonly SortedDictionary<string, byte[]> _assets = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, byte[]> _scenes = new(StringComparer.Ordinal);

    /// <summary>A builder of the bundle named <paramref name="name"/>.</summary>
    public BundleBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _name = name;
    }

    /// <summary>Adds an asset under a plain relative name ("ui/logo.png").</summary>
    /// <exception cref="ArgumentException">The name is not plain, or is taken.</exception>
    public BundleBuilder AddAsset(string name, byte[] bytes)
    {
        if (!ResourceNames.IsPlain(name))
            throw new ArgumentException($"'{name}' is not a plain relative asset name.", nameof(name));
        ArgumentNullException.ThrowIfNull(bytes);
        if (!_assets.TryAdd(name, bytes))
            throw new ArgumentException($"The asset '{name}' is in the bundle already.", nameof(name));
        return this;
    }

    /// <summary>Adds a scene; its file is checked as a scene file first.</summary>
    /// <exception cref="ArgumentException">The name is not a plain single name, or is taken.</exception>
    /// <exception cref="InvalidDataException">The text is not a scene file.</exception>
    public BundleBuilder AddScene(string name, byte[] sceneFile)
    {
        if (!ResourceNames.IsPlain(name) || name.Contains('/'))
            throw new ArgumentException($"'{name}' is not a plain scene name.", nameof(name));
        ArgumentNullException.ThrowIfNull(sceneFile);
        SceneFile.Parse(sceneFile);
        if (!_scenes.TryAdd(name, sceneFile))
            throw new ArgumentException($"The scene '{name}' is in the bundle already.", nameof(name));
        return this;
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] Build()
    {
        var manifest = new BundleManifest(
            _name,
            _assets.Keys.ToDictionary(name => name, AssetEntry, StringComparer.Ordinal),
            [.. _scenes.Keys]);
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [BundleManifest.EntryName] = manifest.ToUtf8(),
        };
        foreach (var (name, bytes) in _assets)
            entries.Add(AssetEntry(name), bytes);
        foreach (var (name, bytes) in _scenes)
            entries.Add(SceneFile.EntryName(name), bytes);

        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return output.ToArray();
    }

    private static string AssetEntry(string name) => "assets/" + name;
}
