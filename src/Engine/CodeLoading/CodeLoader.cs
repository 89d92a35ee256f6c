using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace GameShell.Engine.CodeLoading;

/// <summary>
/// The code a host runs beyond the launcher's own: game assemblies loaded from bytes into this host's
/// <see cref="GameCodeContext"/>, and the supplementary metadata images registered for precompiled code. What is
/// loaded stays loaded for the life of the host. Main thread only.
/// </summary>
public sealed class CodeLoader
{
    private readonly List<Assembly> _gameAssemblies = [];
    private readonly List<string> _metadataImages = [];
    private GameCodeContext? _context;

    /// <summary>The game assemblies loaded through this loader or adopted from the process, oldest first.</summary>
    public IReadOnlyList<Assembly> GameAssemblies => _gameAssemblies;

    /// <summary>The simple names of the registered metadata images, in registration order.</summary>
    public IReadOnlyList<string> MetadataImages => _metadataImages;

    /// <summary>
    /// Every assembly this host's code can see: its game assemblies, newest first, then the launcher's own (the
    /// default load context). Game code loaded by an earlier host of the same process is not among them.
    /// </summary>
    public IEnumerable<Assembly> LoadedAssemblies =>
        Enumerable.Reverse(_gameAssemblies).Concat(AssemblyLoadContext.Default.Assemblies).Distinct();

    /// <summary>The first of <see cref="LoadedAssemblies"/> with this simple name (exact text), or null.</summary>
    public Assembly? FindAssembly(string simpleName) =>
        LoadedAssemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.Ordinal));

    /// <summary>Loads a game assembly from its image; its references to launcher assemblies get the launcher's copies.</summary>
    /// <param name="image">The assembly's bytes.</param>
    /// <param name="expectedName">The simple name the image must carry (exact text), such as its file's; null takes any.</param>
    /// <exception cref="BadImageFormatException">
    /// The bytes are not a .NET assembly that the runtime loads, or not the assembly <paramref name="expectedName"/>.
    /// </exception>
    /// <exception cref="InvalidOperationException">
    /// The image is of an assembly of the launcher's own (loaded or in its folder), or of one this host's game code has
    /// loaded already.
    /// </exception>
    public Assembly LoadAssembly(byte[] image, string? expectedName = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = GameCodeContext.SimpleNameOf(image);
        if (expectedName is not null && name != expectedName)
            throw new BadImageFormatException($"The game code image holds the assembly \"{name}\", not \"{expectedName}\".");
        if (_gameAssemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new InvalidOperationException($"The game code \"{name}\" is loaded already; it stays loaded for the life of the host.");
        _context ??= new GameCodeContext();
        var assembly = _context.LoadFromBytes(image);
        _gameAssemblies.Add(assembly);
        return assembly;
    }

    /// <summary>
    /// Counts an assembly the launcher's process holds already as game code, such as the game built into the launcher
    /// when its code is not loaded from bytes: its component types may then be named by scene files. Once is enough.
    /// </summary>
    public void AdoptInProcess(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_gameAssemblies.Contains(assembly))
            _gameAssemblies.Add(assembly);
    }

    /// <summary>The simple name of the assembly an image holds, or null when the bytes are not a .NET assembly.</summary>
    public static string? AssemblyNameOf(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        try
        {
            return GameCodeContext.SimpleNameOf(image);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes a supplementary metadata image for precompiled code: checks that it is a .NET metadata image of the
    /// assembly it is listed as, and none of the launcher's own, and registers it, adding to what the code can use
    /// (never replacing it).
    /// </summary>
    /// <param name="image">The image's bytes.</param>
    /// <param name="listedName">The simple name the image must carry (exact text), such as its file's; null takes any.</param>
    public MetadataImageResult LoadMetadataImage(byte[] image, string? listedName = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        string name;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
                return MetadataImageResult.BadImage;
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                return MetadataImageResult.NoAssembly;
            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return MetadataImageResult.BadImage;
        }
        if (listedName is not null && name != listedName)
            return MetadataImageResult.WrongAssembly;
        if (GameCodeContext.IsLauncherAssembly(name))
            return MetadataImageResult.LauncherAssembly;
        if (_metadataImages.Contains(name, StringComparer.OrdinalIgnoreCase))
            return MetadataImageResult.AlreadyRegistered;
        _metadataImages.Add(name);
        return MetadataImageResult.Ok;
    }
}
