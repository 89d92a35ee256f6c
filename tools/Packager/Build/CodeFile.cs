using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Game.Hotfix;

namespace GameShell.Packager.Build;

/// <summary>
/// One built assembly as the install holds it: "&lt;simple name&gt;.dll.bytes", scrambled for the two game assemblies
/// (<see cref="PathTool.HOT_FIX_DLL_NAME"/> and <see cref="PathTool.QUORREL_DLL_NAME"/>), plain for metadata images.
/// </summary>
internal sealed record CodeFile(string FileName, byte[] Bytes, bool IsGameAssembly)
{
    /// <summary>The code file of the assembly at <paramref name="path"/>; a game assembly stays plain without a key.</summary>
    /// <exception cref="InvalidDataException">The file is no .NET assembly, or its name cannot name a file.</exception>
    public static CodeFile Read(string path, string? scrambleKey)
    {
        var bytes = File.ReadAllBytes(path);
        var name = SimpleName(bytes);
        // The name comes from the image and becomes a path in the output and a manifest entry.
        if (name.Contains('/') || BundleNameRules.Why(name + ".dll.bytes") is not null)
            throw new InvalidDataException($"its assembly name '{name}' cannot be a file name");
        var isGame = name is PathTool.HOT_FIX_DLL_NAME or PathTool.QUORREL_DLL_NAME;
        if (isGame && scrambleKey is not null)
            Util.Encry(bytes, 0, scrambleKey);
        return new CodeFile(name + ".dll.bytes", bytes, isGame);
    }

    private static string SimpleName(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
                throw new InvalidDataException("it is not a .NET assembly");
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                throw new InvalidDataException("it is a module without an assembly manifest");
            return metadata.GetString(metadata.GetAssemblyDefinition().Name);
        }
        catch (BadImageFormatException e)
        {
            throw new InvalidDataException("it is not a .NET assembly (" + e.Message + ")", e);
        }
    }
}
