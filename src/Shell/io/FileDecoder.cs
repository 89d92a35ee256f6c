using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.State;

/// <summary>
/// Checks and decrypts signed-and-encrypted data files on the device. The public key is the built-in text
/// resource <see cref="RSA_PUBLIC_KEY_PATH"/>; the AES key text comes from the build settings
/// (<see cref="ShellSettings.AesKeyText"/>). Both are loaded on first use; a missing one is logged and tried again
/// on the next call. Every log line goes straight to the engine log at error level.
/// </summary>
public static class FileDecoder
{
    /// <summary>The name of the built-in text resource holding the public key.</summary>
    public const string RSA_PUBLIC_KEY_PATH = "PublicKey";

    private static readonly ProcessSlot<RSA?> PublicKey = new();
    private static readonly ProcessSlot<Aes?> Cipher = new();

    /// <summary>The AES key text of the build settings; "" when the settings are missing.</summary>
    public static string AES_PRIVATE_KEY => ShellSettings.Current?.AesKeyText ?? "";

    /// <summary>The configured AES cipher shared by decoding and encoding; null while the key text is missing (logged).</summary>
    public static Aes? AES
    {
        get
        {
            LoadAES();
            return Cipher.Value;
        }
    }

    /// <summary>Makes sure both keys are loaded.</summary>
    public static void Init()
    {
        LoadRSA();
        LoadAES();
    }

    /// <summary>Loads the public key when none is loaded yet; a missing or unreadable resource is logged.</summary>
    public static void LoadRSA()
    {
        if (PublicKey.Value is not null)
            return;
        var xml = ShellContext.Current.Host.Resources.LoadText(RSA_PUBLIC_KEY_PATH);
        if (xml is null)
        {
            EngineLog.Error("FileDecoder,LoadRSA,the built-in resource \"" + RSA_PUBLIC_KEY_PATH + "\" is missing!");
            return;
        }
        try
        {
            PublicKey.Value = DataFileKeys.FromXml(xml, requirePrivate: false);
        }
        catch (FormatException e)
        {
            EngineLog.Error("FileDecoder,LoadRSA,the built-in resource \"" + RSA_PUBLIC_KEY_PATH + "\" is unusable: " + e.Message);
        }
    }

    /// <summary>
    /// The plain content of a data file, or null (logged) when the input is missing or empty, when its signature
    /// does not verify (altered, truncated, other key, 128 bytes or fewer) or when a key is missing.
    /// </summary>
    /// <exception cref="CryptographicException">The signature verifies but the ciphertext does not decrypt.</exception>
    public static byte[]? Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            EngineLog.Error("解密数据失败!原始数据为空!");
            return null;
        }
        Init();
        if (PublicKey.Value is not { } publicKey || Cipher.Value is not { } aes)
        {
            EngineLog.Error("FileDecoder,Decode,no key to check the data file with!");
            return null;
        }
        var plain = SignedFileFormat.Decode(aes, publicKey, bytes);
        if (plain is null)
            EngineLog.Error("解密数据失败,解密结果数据为空!");
        return plain;
    }

    /// <summary>The UTF-8 text of a data file's plain content, or null (logged) when there is none or it is empty.</summary>
    public static string? Decode2String(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            EngineLog.Error("解密数据成字符串失败!原始数据为空!");
            return null;
        }
        var plain = Decode(bytes);
        if (plain is null || plain.Length == 0)
        {
            EngineLog.Error("解密数据成字符串失败,解密结果数据为空!");
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>Forgets both keys, so the next use loads them again.</summary>
    internal static void ResetKeys()
    {
        PublicKey.Value?.Dispose();
        PublicKey.Value = null;
        Cipher.Value?.Dispose();
        Cipher.Value = null;
    }

    private static void LoadAES()
    {
        if (Cipher.Value is not null)
            return;
        var keyText = AES_PRIVATE_KEY;
        if (keyText.Length == 0)
        {
            EngineLog.Error("FileDecoder,LoadAES,the build settings give no AesKeyText!");
            return;
        }
        Cipher.Value = SignedFileFormat.CreateCipher(keyText);
    }
}
