using System.Reflection;
using System.Security.Cryptography;
using GameShell.Engine.CodeLoading;

namespace Game.Hotfix;

/// <summary>
/// The game assemblies the starts of one host loaded, each with the digest of its image. Loaded code stays for the
/// life of the host, so a start run again (after a repair) takes the assembly loaded before from the same image;
/// another image of it needs a new process.
/// </summary>
internal sealed class LoadedGameCode
{
    private readonly Dictionary<string, (Assembly Assembly, string Digest)> _loaded = new(StringComparer.Ordinal);

    /// <summary>True when an image of this assembly was loaded by an earlier start of this host.</summary>
    public bool Has(string assemblyName) => _loaded.ContainsKey(assemblyName);

    /// <summary>The assembly of <paramref name="image"/>: loaded now, or before from the same bytes.</summary>
    /// <exception cref="BadImageFormatException">See <see cref="CodeLoader.LoadAssembly"/>.</exception>
    /// <exception cref="InvalidOperationException">Another image of the assembly is loaded, or see <see cref="CodeLoader.LoadAssembly"/>.</exception>
    public Assembly Load(CodeLoader code, byte[] image, string assemblyName)
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData(image));
        if (_loaded.TryGetValue(assemblyName, out var earlier) && earlier.Digest == digest)
            return earlier.Assembly;
        var assembly = code.LoadAssembly(image, assemblyName);
        _loaded[assemblyName] = (assembly, digest);
        return assembly;
    }
}
