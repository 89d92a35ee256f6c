using System.Reflection;
using GameShell.Engine.Resources;
using GameShell.Engine.Scenes;

namespace GameShell.Engine.Bundles;

/// <summary>
/// The bundles a host has open. Opening one makes its scenes loadable by name through the scene director (later
/// bundles first); unloading it takes them away again. Two open bundles cannot share a name. Main thread only.
/// </summary>
public sealed class BundleRegistry
{
    private readonly SceneDirector _scenes;
    private readonly Func<IEnumerable<Assembly>> _gameAssemblies;
    private readonly List<(AssetBundle Bundle, BundleSceneSource Scenes)> _open = [];

    internal BundleRegistry(SceneDirector scenes, Func<IEnumerable<Assembly>> gameAssemblies)
    {
        _scenes = scenes;
        _gameAssemblies = gameAssemblies;
    }

    /// <summary>The default of <see cref="MaxUncompressedBytes"/>: 1 GiB.</summary>
    public const long DefaultMaxUncompressedBytes = 1L << 30;

    /// <summary>
    /// The most a bundle's entries may hold together once unpacked, by their stated sizes; a bundle over it does not
    /// open, so a small file cannot make its reads take all memory. The default value is 1 GiB.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Set to 0 or less.</exception>
    public long MaxUncompressedBytes
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = DefaultMaxUncompressedBytes;

    /// <summary>The open bundles, in the order they were opened.</summary>
    public IReadOnlyList<AssetBundle> Loaded => [.. _open.Select(o => o.Bundle)];

    /// <summary>The open bundle of this name, or null.</summary>
    public AssetBundle? Find(string name) => _open.FirstOrDefault(o => o.Bundle.Name == name).Bundle;

    /// <summary>Opens the bundle file at <paramref name="path"/>; the file stays open, shared for reading and replacing, until unloaded.</summary>
    /// <exception cref="BundleLoadException">
    /// The file is missing or unreadable, is no bundle, unpacks to more than <see cref="MaxUncompressedBytes"/>, or a
    /// bundle of its name is open.
    /// </exception>
    public AssetBundle LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleLoadException($"Cannot open bundle {path}: {e.Message}", e);
        }
        return Register(AssetBundle.Open(stream, path, MaxUncompressedBytes));
    }

    /// <summary>Opens a bundle from its image in memory; the array is used as it is, not copied.</summary>
    /// <param name="image">The bundle's bytes.</param>
    /// <param name="origin">Where the image came from, for messages.</param>
    /// <exception cref="BundleLoadException">
    /// The image is no bundle, unpacks to more than <see cref="MaxUncompressedBytes"/>, or a bundle of its name is open.
    /// </exception>
    public AssetBundle LoadFromMemory(byte[] image, string origin = "(memory)")
    {
        ArgumentNullException.ThrowIfNull(image);
        return Register(AssetBundle.Open(new MemoryStream(image, writable: false), origin, MaxUncompressedBytes));
    }

    /// <summary>
    /// Opens the bundle <paramref name="source"/> has under <paramref name="name"/>: game code asks for a bundle by
    /// name, and the source decides which file that is. An entry in a file of its own is opened from the file (see
    /// <see cref="LoadFromFile"/>), any other from its bytes.
    /// </summary>
    /// <exception cref="BundleLoadException">The source has no such entry, or it does not open.</exception>
    public AssetBundle LoadFromSource(IResourceSource source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (source.PathOf(name) is { } path)
            return LoadFromFile(path);
        var image = source.GetBytes(name) ?? throw new BundleLoadException($"Cannot open bundle {name}: the source has no entry of that name");
        return LoadFromMemory(image, name);
    }

    /// <summary>Starts fetching a bundle from a URL (or a local path); it opens once the request is done.</summary>
    /// <param name="url">An http(s) URL, a file URL or a plain path.</param>
    /// <param name="timeoutSeconds">Engine real-time seconds until the request gives up; 0 waits forever.</param>
    public BundleRequest Request(string url, double timeoutSeconds = 0) => new(this, url, timeoutSeconds);

    /// <summary>Unloads every open bundle; the host does this when it ends.</summary>
    internal void UnloadAll()
    {
        foreach (var (bundle, _) in _open.ToArray())
            bundle.Unload();
    }

    private AssetBundle Register(AssetBundle bundle)
    {
        if (Find(bundle.Name) is { } other)
        {
            bundle.Unload();
            throw new BundleLoadException($"Cannot open bundle {bundle.Origin}: a bundle named '{bundle.Name}' is open already (from {other.Origin}); unload it first.");
        }
        var scenes = new BundleSceneSource(bundle, _gameAssemblies);
        _open.Add((bundle, scenes));
        _scenes.AddSource(scenes);
        bundle.WhenUnloaded(Forget);
        return bundle;
    }

    private void Forget(AssetBundle bundle)
    {
        var index = _open.FindIndex(o => ReferenceEquals(o.Bundle, bundle));
        if (index < 0)
            return;
        _scenes.RemoveSource(_open[index].Scenes);
        _open.RemoveAt(index);
    }
}
