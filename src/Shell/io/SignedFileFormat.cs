using System.Security.Cryptography;
using System.Text;

namespace Game.Hotfix;

/// <summary>
/// The signed-and-encrypted data-file format with the keys given: a 128-byte RSA PKCS#1 v1.5 signature (MD5)
/// over the MD5 digest of the ciphertext, followed by the AES-128-CBC ciphertext (PKCS#7 padding, zero IV).
/// No header, no length fields. Stateless: the device and the build pipeline share this one codec.
/// </summary>
public static class SignedFileFormat
{
    /// <summary>Bytes of the signature at the start of a file.</summary>
    public const int SIGNATURE_LENGTH = 128;

    /// <summary>Modulus size of the RSA keys; it fixes the signature length.</summary>
    public const int RSA_KEY_BITS = SIGNATURE_LENGTH * 8;

    /// <summary>Bytes of the AES key built from the key text.</summary>
    public const int AES_KEY_LENGTH = 16;

    private static readonly byte[] ZeroIv = new byte[16];

    /// <summary>
    /// The 16-byte AES key of a key text: its UTF-8 bytes (at most 16) followed by zero bytes.
    /// </summary>
    /// <exception cref="ArgumentException">The text is null or empty.</exception>
    public static byte[] AesKeyFromText(string keyText)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyText);
        var key = new byte[AES_KEY_LENGTH];
        var utf8 = Encoding.UTF8.GetBytes(keyText);
        Array.Copy(utf8, key, Math.Min(utf8.Length, AES_KEY_LENGTH));
        return key;
    }

    /// <summary>An AES cipher configured for the format: 128-bit key and block, CBC, PKCS#7, zero IV.</summary>
    public static Aes CreateCipher(string keyText)
    {
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = AesKeyFromText(keyText);
        aes.IV = ZeroIv;
        return aes;
    }

    /// <summary>Encrypts and signs <paramref name="plain"/>: the signature followed by the ciphertext.</summary>
    /// <exception cref="CryptographicException">The key holds no private part, or is not a 1024-bit key.</exception>
    public static byte[] Encode(Aes cipher, RSA privateKey, ReadOnlySpan<byte> plain)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        ArgumentNullException.ThrowIfNull(privateKey);
        var file = new byte[SIGNATURE_LENGTH + cipher.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7)];
        var ciphertext = file.AsSpan(SIGNATURE_LENGTH);
        cipher.EncryptCbc(plain, ZeroIv, ciphertext, PaddingMode.PKCS7);
        var signature = privateKey.SignHash(MD5.HashData(ciphertext), HashAlgorithmName.MD5, RSASignaturePadding.Pkcs1);
        if (signature.Length != SIGNATURE_LENGTH)
            throw new CryptographicException($"The private key made a {signature.Length}-byte signature; the format needs {SIGNATURE_LENGTH}.");
        signature.CopyTo(file, 0);
        return file;
    }

    /// <summary>
    /// True when <paramref name="file"/> holds a signature and at least one byte of ciphertext, and the signature
    /// verifies with <paramref name="publicKey"/>. Never throws for bad data.
    /// </summary>
    public static bool Verify(RSA publicKey, ReadOnlySpan<byte> file)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (file.Length <= SIGNATURE_LENGTH)
            return false;
        var digest = MD5.HashData(file[SIGNATURE_LENGTH..]);
        try
        {
            return publicKey.VerifyHash(digest, file[..SIGNATURE_LENGTH], HashAlgorithmName.MD5, RSASignaturePadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// The plain content of a verified file, or null when the signature does not verify (or the file is too short
    /// to hold one). A verified file whose ciphertext does not decrypt raises the cipher's error.
    /// </summary>
    /// <exception cref="CryptographicException">A verified ciphertext with a bad length or padding.</exception>
    public static byte[]? Decode(Aes cipher, RSA publicKey, ReadOnlySpan<byte> file)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        if (!Verify(publicKey, file))
            return null;
        return Decrypt(cipher, file[SIGNATURE_LENGTH..]);
    }

    // The one-shot call makes its own transform, so concurrent calls never share cipher state.
    private static byte[] Decrypt(Aes cipher, ReadOnlySpan<byte> ciphertext) =>
        cipher.DecryptCbc(ciphertext, ZeroIv, PaddingMode.PKCS7);
}
