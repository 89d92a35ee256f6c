using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace GameShell.Tests.Support;

/// <summary>Images of assemblies that hold no types: metadata images, or game code without what the shell looks for.</summary>
public static class EmptyAssembly
{
    /// <summary>A valid .NET assembly image named <paramref name="simpleName"/>.</summary>
    public static byte[] Named(string simpleName) => Image(simpleName, withManifest: true);

    /// <summary>A valid metadata image of a bare module: it has no assembly manifest, so it names no assembly.</summary>
    public static byte[] Module(string moduleName) => Image(moduleName, withManifest: false);

    /// <summary>
    /// An image whose metadata reads but whose assembly carries a public key that is no key: the runtime refuses to
    /// load it, as it would a damaged strong-named assembly.
    /// </summary>
    public static byte[] WithBrokenPublicKey(string simpleName) => Image(simpleName, withManifest: true, publicKey: [1, 2, 3, 4, 5, 6, 7, 8]);

    /// <summary>
    /// Game code named <paramref name="simpleName"/> whose type "SceneHandler" has the public static field
    /// "FirstSceneBundle" typed by an assembly that is nowhere to be found, as when an install lacks a dependency.
    /// </summary>
    public static byte[] WithUnresolvableHandOffField(string simpleName) => Image(simpleName, withManifest: true, addTypes: metadata =>
    {
        var runtime = metadata.AddAssemblyReference(metadata.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default, default, default, default);
        var missing = metadata.AddAssemblyReference(metadata.GetOrAddString("Nowhere.Missing"), new Version(1, 0, 0, 0), default, default, default, default);
        var objectType = metadata.AddTypeReference(runtime, metadata.GetOrAddString("System"), metadata.GetOrAddString("Object"));
        var missingType = metadata.AddTypeReference(missing, metadata.GetOrAddString("Nowhere.Missing"), metadata.GetOrAddString("Bundle"));
        var signature = new BlobBuilder();
        new BlobEncoder(signature).Field().Type().Type(missingType, isValueType: false);
        metadata.AddFieldDefinition(FieldAttributes.Public | FieldAttributes.Static, metadata.GetOrAddString("FirstSceneBundle"), metadata.GetOrAddBlob(signature));
        metadata.AddTypeDefinition(TypeAttributes.Public | TypeAttributes.Class, default, metadata.GetOrAddString("SceneHandler"), objectType,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
    });

    private static byte[] Image(string name, bool withManifest, byte[]? publicKey = null, Action<MetadataBuilder>? addTypes = null)
    {
        var metadata = new MetadataBuilder();
        if (withManifest)
            metadata.AddAssembly(metadata.GetOrAddString(name), new Version(1, 0, 0, 0), default,
                publicKey is null ? default : metadata.GetOrAddBlob(publicKey), default, AssemblyHashAlgorithm.Sha1);
        metadata.AddModule(0, metadata.GetOrAddString(name + ".dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        addTypes?.Invoke(metadata);
        var pe = new ManagedPEBuilder(new PEHeaderBuilder(imageCharacteristics: Characteristics.Dll), new MetadataRootBuilder(metadata), new BlobBuilder());
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
