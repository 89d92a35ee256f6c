using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Security;

namespace GameShell.Engine.CodeLoading;

/// <summary>
/// The load context of the game's code. Game assemblies come in as bytes; whatever they reference that the launcher
/// has loaded (the engine, the shell, MyJson, the framework) resolves to the launcher's own copy, so game code and
/// launcher share one copy of every static.
/// </summary>
public sealed class GameCodeContext : AssemblyLoadContext
{
    public GameCodeContext()
        : base("GameCode")
    {
    }

    /// <summary>Loads a game assembly from its image.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not a .NET assembly that the runtime loads.</exception>
    /// <exception cref="InvalidOperationException">
    /// The image is an assembly of the launcher's own, loaded or only in its folder: a second copy would have statics
    /// of its own, or would stand in for the launcher's once that is asked for.
    /// </exception>
    public Assembly LoadFromBytes(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = SimpleNameOf(image);
        if (IsLauncherAssembly(name))
            throw new InvalidOperationException(
                $"The game code image is the assembly \"{name}\", an assembly of the launcher's own; game code may not bring its own copy.");
        using var stream = new MemoryStream(image, writable: false);
        try
        {
            return LoadFromStream(stream);
        }
        catch (SecurityException e)
        {
            // A damaged image whose public key is no key: as unusable as any other bad image.
            throw new BadImageFormatException($"The game code image \"{name}\" does not load: {e.Message}", e);
        }
    }

    /// <summary>A reference to a launcher assembly gets the launcher's copy; any other goes on to the default probing.</summary>
    protected override Assembly? Load(AssemblyName assemblyName) => LauncherCopyOf(assemblyName.Name);

    // By simple name, whatever the version: game code built against another build of the shell still shares its statics.
    private static Assembly? LauncherCopyOf(string? simpleName) =>
        Default.Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// True when <paramref name="simpleName"/> (any case) is an assembly the launcher has loaded or holds in its folder,
    /// where the default context would find it.
    /// </summary>
    internal static bool IsLauncherAssembly(string simpleName) =>
        LauncherCopyOf(simpleName) is not null
        || Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Any(file => string.Equals(Path.GetFileNameWithoutExtension(file), simpleName, StringComparison.OrdinalIgnoreCase));

    /// <summary>The simple name of the assembly an image holds.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not a .NET assembly.</exception>
    internal static string SimpleNameOf(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                throw new BadImageFormatException("The game code image is a module without an assembly manifest.");
            return metadata.GetString(metadata.GetAssemblyDefinition().Name);
        }
        catch (InvalidOperationException e)
        {
            throw new BadImageFormatException("The game code image is not a .NET assembly: " + e.Message, e);
        }
    }
}
