using System.Security.Cryptography;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.State;

/// <summary>
/// Encrypts and signs data files where the private key is present: editor builds only (device builds never load
/// it). The key is read on first use from <see cref="RSA_PRIVATE_KEY_PATH"/>; encryption shares the AES cipher
/// of <see cref="FileDecoder"/>. Every log line goes straight to the engine log at error level.
/// </summary>
public static class FileEncoder
{
    private static readonly ProcessSlot<string?> PrivateKeyPath = new();
    private static readonly ProcessSlot<RSA?> PrivateKey = new();

    /// <summary>
    /// The private key file: by default the application folder + "/../PrivateKey.txt", worked out on first use.
    /// Setting another path drops a key already loaded, so the next encoding reads the new file.
    /// </summary>
    public static string RSA_PRIVATE_KEY_PATH
    {
        get => PrivateKeyPath.Value ??= ShellContext.Current.Paths.ApplicationFolder + "/../" + DataFileKeys.PRIVATE_KEY_FILE_NAME;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            ResetKey();
            PrivateKeyPath.Value = value;
        }
    }

    /// <summary>The signed-and-encrypted form of <paramref name="bytes"/>: the signature followed by the ciphertext.</summary>
    /// <exception cref="InvalidOperationException">No private key is loaded (every device build) or the AES key text is missing.</exception>
    public static byte[] Encode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var aes = FileDecoder.AES
            ?? throw new InvalidOperationException("FileEncoder,Encode,the build settings give no AES key text.");
        LoadRSA();
        if (PrivateKey.Value is not { } privateKey)
        {
            EngineLog.Error("编辑器下才能创建RSA签名!");
            throw new InvalidOperationException("FileEncoder,Encode,no private key is loaded; data files are made in editor builds only.");
        }
        return SignedFileFormat.Encode(aes, privateKey, bytes);
    }

    /// <summary>Forgets the key and the path, so the next use works both out again.</summary>
    private static void ResetKey()
    {
        PrivateKey.Value?.Dispose();
        PrivateKey.Value = null;
        PrivateKeyPath.Value = null;
    }

    private static void LoadRSA()
    {
        if (PrivateKey.Value is not null || !Util.IsEditor)
            return;
        var path = RSA_PRIVATE_KEY_PATH;
        if (!File.Exists(path))
        {
            EngineLog.Error("FileEncoder,LoadRSA,no private key file at " + path);
            return;
        }
        try
        {
            PrivateKey.Value = DataFileKeys.FromXml(File.ReadAllText(path), requirePrivate: true);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FileEncoder,LoadRSA,the private key file " + path + " is unusable: " + e.Message);
        }
    }
}
