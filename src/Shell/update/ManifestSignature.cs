using System.Security.Cryptography;
using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The detached signature of a published server manifest: ECDSA over the NIST P-256 curve with SHA-256, taken over
/// the manifest file's exact bytes, stored beside it as "ABconfig.json.sig" holding the Base64 text of the DER
/// signature (the form OpenSSL's <c>dgst -sha256 -sign</c> makes). The public key travels as the Base64 text of its
/// SubjectPublicKeyInfo; the private key as PKCS#8 PEM, kept in the build's key folder only.
/// </summary>
public static class ManifestSignature
{
    /// <summary>The signature file's name, beside the manifest on the content server.</summary>
    public const string SIGNATURE_FILE_NAME = "ABconfig.json.sig";

    /// <summary>The file name of the public key text in a key folder: the value of <see cref="ShellSettings.ManifestPublicKey"/>.</summary>
    public const string PUBLIC_KEY_FILE_NAME = "ManifestPublicKey.txt";

    /// <summary>The file name of the private signing key in a key folder.</summary>
    public const string PRIVATE_KEY_FILE_NAME = "ManifestSigningKey.pem";

    private const DSASignatureFormat WireFormat = DSASignatureFormat.Rfc3279DerSequence;

    // A DER P-256 signature is at most 72 bytes; anything far beyond that is not one.
    private const int MaxSignatureFileBytes = 1024;

    /// <summary>Makes a new signing pair: the public key text and the private key's PEM.</summary>
    public static (string PublicKeyText, string PrivateKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), key.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>The signature file's text for <paramref name="manifest"/>.</summary>
    /// <exception cref="FormatException">The PEM is not a P-256 private key.</exception>
    public static string Sign(byte[] manifest, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new FormatException("The text is not a PEM private key: " + e.Message, e);
        }
        RequireP256(key);
        return Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, WireFormat));
    }

    /// <summary>
    /// Null when <paramref name="signatureFile"/> is a valid signature of exactly <paramref name="manifest"/> under
    /// <paramref name="publicKeyText"/>; otherwise why not, as a short text for the log.
    /// </summary>
    public static string? FindProblem(byte[] manifest, byte[]? signatureFile, string? publicKeyText)
    {
        if (string.IsNullOrWhiteSpace(publicKeyText))
            return "no ManifestPublicKey is set";
        if (signatureFile is null || signatureFile.Length == 0)
            return "the signature is missing";
        if (signatureFile.Length > MaxSignatureFileBytes)
            return "the signature file is too long";
        byte[] signature;
        try
        {
            // Editors and shells add a line break; nothing else around the Base64 text is accepted.
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
        }
        catch (FormatException)
        {
            return "the signature is not Base64 text";
        }
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyText.Trim()), out _);
            RequireP256(key);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return "ManifestPublicKey is not a P-256 public key";
        }
        try
        {
            return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, WireFormat) ? null : "the signature does not match";
        }
        catch (CryptographicException)
        {
            return "the signature does not match";
        }
    }

    private static void RequireP256(ECDsa key)
    {
        var oid = key.ExportParameters(includePrivateParameters: false).Curve.Oid;
        if (oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            throw new FormatException($"The key is on the curve {oid?.FriendlyName ?? oid?.Value ?? "unknown"}; manifests are signed on P-256.");
    }
}
