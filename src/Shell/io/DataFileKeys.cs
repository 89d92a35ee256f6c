using System.Security.Cryptography;

namespace Game.Hotfix;

/// <summary>
/// RSA keys of the data-file format in the XML key-value form ("RSAKeyValue" with "Modulus" and "Exponent",
/// plus "P", "Q", "DP", "DQ", "InverseQ" and "D" for a private key), checked to be 1024-bit keys.
/// </summary>
public static class DataFileKeys
{
    /// <summary>The file name of the public key in a key folder and among the built-in resources.</summary>
    public const string PUBLIC_KEY_FILE_NAME = "PublicKey.xml";

    /// <summary>The file name of the private key in a key folder.</summary>
    public const string PRIVATE_KEY_FILE_NAME = "PrivateKey.txt";

    /// <summary>
    /// Reads a key from its XML text. When <paramref name="requirePrivate"/>, the text must hold the private part.
    /// </summary>
    /// <exception cref="FormatException">The text is not such a key, is not 1024 bits, or lacks the private part.</exception>
    public static RSA FromXml(string xml, bool requirePrivate)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(xml);
            if (rsa.KeySize != SignedFileFormat.RSA_KEY_BITS)
                throw new FormatException($"The key has a {rsa.KeySize}-bit modulus; data files need {SignedFileFormat.RSA_KEY_BITS} bits.");
            if (requirePrivate && !HasPrivatePart(rsa))
                throw new FormatException("The key text holds only a public key; a private key is needed.");
            return rsa;
        }
        catch (Exception e) when (e is CryptographicException or System.Xml.XmlException or ArgumentException)
        {
            rsa.Dispose();
            throw new FormatException("The text is not an RSA key in the XML key-value form: " + e.Message, e);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>Makes a new key pair: the public and the private XML texts.</summary>
    public static (string PublicXml, string PrivateXml) CreatePair()
    {
        using var rsa = RSA.Create(SignedFileFormat.RSA_KEY_BITS);
        return (rsa.ToXmlString(includePrivateParameters: false), rsa.ToXmlString(includePrivateParameters: true));
    }

    private static bool HasPrivatePart(RSA rsa)
    {
        try
        {
            return rsa.ExportParameters(includePrivateParameters: true).D is { Length: > 0 };
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
