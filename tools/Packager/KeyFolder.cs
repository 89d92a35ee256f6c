using System.Security.Cryptography;
using Game.Hotfix;

namespace GameShell.Packager;

/// <summary>A folder holding the data-file key pair: <c>PublicKey.xml</c> and <c>PrivateKey.txt</c>.</summary>
internal sealed class KeyFolder(string path)
{
    public string Path { get; } = path;

    public string PublicKeyFile => System.IO.Path.Combine(Path, DataFileKeys.PUBLIC_KEY_FILE_NAME);

    public string PrivateKeyFile => System.IO.Path.Combine(Path, DataFileKeys.PRIVATE_KEY_FILE_NAME);

    /// <summary>The public key, for checking data files.</summary>
    /// <exception cref="UsageException">The file is missing or is no 1024-bit RSA key.</exception>
    public RSA LoadPublicKey() => Load(PublicKeyFile, requirePrivate: false);

    /// <summary>The private key, for making data files.</summary>
    /// <exception cref="UsageException">The file is missing or holds no 1024-bit RSA private key.</exception>
    public RSA LoadPrivateKey() => Load(PrivateKeyFile, requirePrivate: true);

    private static RSA Load(string file, bool requirePrivate)
    {
        if (!File.Exists(file))
            throw new UsageException($"missing key file {file}; make keys with 'keys new --out DIR'");
        try
        {
            return DataFileKeys.FromXml(File.ReadAllText(file), requirePrivate);
        }
        catch (FormatException e)
        {
            throw new UsageException($"unusable key file {file}: {e.Message}");
        }
    }
}
