using System.Security.Cryptography;
using Game.Hotfix;

namespace GameShell.Packager;

/// <summary>
/// A folder holding the build's keys: the data-file pair (<c>PublicKey.xml</c>, <c>PrivateKey.txt</c>) and the
/// manifest-signing pair (<c>ManifestPublicKey.txt</c>, <c>ManifestSigningKey.pem</c>).
/// </summary>
internal sealed class KeyFolder(string path)
{
    public string Path { get; } = path;

    public string PublicKeyFile => System.IO.Path.Combine(Path, DataFileKeys.PUBLIC_KEY_FILE_NAME);

    public string PrivateKeyFile => System.IO.Path.Combine(Path, DataFileKeys.PRIVATE_KEY_FILE_NAME);

    public string ManifestPublicKeyFile => System.IO.Path.Combine(Path, ManifestSignature.PUBLIC_KEY_FILE_NAME);

    public string ManifestPrivateKeyFile => System.IO.Path.Combine(Path, ManifestSignature.PRIVATE_KEY_FILE_NAME);

    public IEnumerable<string> AllFiles => [PublicKeyFile, PrivateKeyFile, ManifestPublicKeyFile, ManifestPrivateKeyFile];

    /// <summary>The public key, for checking data files.</summary>
    /// <exception cref="UsageException">The file is missing or is no 1024-bit RSA key.</exception>
    public RSA LoadPublicKey() => Load(PublicKeyFile, requirePrivate: false);

    /// <summary>The private key, for making data files.</summary>
    /// <exception cref="UsageException">The file is missing or holds no 1024-bit RSA private key.</exception>
    public RSA LoadPrivateKey() => Load(PrivateKeyFile, requirePrivate: true);

    /// <summary>
    /// The manifest-signing private key's PEM text, checked to sign on P-256 and, when the folder holds
    /// <c>ManifestPublicKey.txt</c>, to match it (a client configured with that text would refuse everything else).
    /// </summary>
    /// <exception cref="UsageException">The file is missing, holds no P-256 private key, or does not match the public key.</exception>
    public string LoadManifestSigningKey()
    {
        var pem = ReadKeyFile(ManifestPrivateKeyFile);
        byte[] probe = [0x70, 0x72, 0x6f, 0x62, 0x65];
        string signature;
        try
        {
            signature = ManifestSignature.Sign(probe, pem);
        }
        catch (FormatException e)
        {
            throw new UsageException($"unusable key file {ManifestPrivateKeyFile}: {e.Message}");
        }
        if (File.Exists(ManifestPublicKeyFile)
            && ManifestSignature.FindProblem(probe, System.Text.Encoding.ASCII.GetBytes(signature), File.ReadAllText(ManifestPublicKeyFile)) is { } problem)
            throw new UsageException($"{ManifestPrivateKeyFile} and {ManifestPublicKeyFile} are not one pair ({problem})");
        return pem;
    }

    private static RSA Load(string file, bool requirePrivate)
    {
        try
        {
            return DataFileKeys.FromXml(ReadKeyFile(file), requirePrivate);
        }
        catch (FormatException e)
        {
            throw new UsageException($"unusable key file {file}: {e.Message}");
        }
    }

    private static string ReadKeyFile(string file) => File.Exists(file)
        ? File.ReadAllText(file)
        : throw new UsageException($"missing key file {file}; make keys with 'keys new --out DIR'");
}
