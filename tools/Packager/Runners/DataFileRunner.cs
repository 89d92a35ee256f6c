using Game.Hotfix;

namespace GameShell.Packager.Runners;

/// <summary>What <c>encode</c> or <c>decode</c> was asked to do.</summary>
/// <param name="Input">The file to read.</param>
/// <param name="Output">The file to write; its folder must exist. Replaced whole or not at all.</param>
/// <param name="KeysFolder">The folder of the key pair.</param>
/// <param name="SettingsFile">The build settings file that gives the AES key text.</param>
internal sealed record DataFileOptions(string Input, string Output, string KeysFolder, string SettingsFile);

/// <summary>Makes and opens signed-and-encrypted data files with the shell's own codec.</summary>
internal static class DataFileRunner
{
    /// <summary>Encrypts and signs the input into the output.</summary>
    public static int Encode(DataFileOptions options, TextWriter output)
    {
        var (input, aesKeyText) = Prepare(options);
        using var privateKey = new KeyFolder(options.KeysFolder).LoadPrivateKey();
        using var cipher = SignedFileFormat.CreateCipher(aesKeyText);
        var file = SignedFileFormat.Encode(cipher, privateKey, input);
        FileHelper.WriteBytesToFile(options.Output, file, encode: false);
        output.WriteLine($"encoded {options.Input} ({input.Length} bytes) into {options.Output} ({file.Length} bytes)");
        return ExitCodes.Success;
    }

    /// <summary>Checks and decrypts the input into the output.</summary>
    /// <exception cref="CommandFailedException">The input does not verify with the public key or does not decrypt.</exception>
    public static int Decode(DataFileOptions options, TextWriter output)
    {
        var (input, aesKeyText) = Prepare(options);
        using var publicKey = new KeyFolder(options.KeysFolder).LoadPublicKey();
        using var cipher = SignedFileFormat.CreateCipher(aesKeyText);
        byte[]? plain;
        try
        {
            plain = SignedFileFormat.Decode(cipher, publicKey, input);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new CommandFailedException($"{options.Input} verifies but does not decrypt with the AES key text of {options.SettingsFile}: {e.Message}");
        }
        if (plain is null)
            throw new CommandFailedException($"{options.Input} is not a data file signed with the key in {options.KeysFolder} (altered, truncated or another key)");
        FileHelper.WriteBytesToFile(options.Output, plain, encode: false);
        output.WriteLine($"decoded {options.Input} ({input.Length} bytes) into {options.Output} ({plain.Length} bytes)");
        return ExitCodes.Success;
    }

    private static (byte[] Input, string AesKeyText) Prepare(DataFileOptions options)
    {
        if (!File.Exists(options.Input))
            throw new UsageException($"no input file {options.Input}");
        var outputFolder = Path.GetDirectoryName(Path.GetFullPath(options.Output))!;
        if (!Directory.Exists(outputFolder))
            throw new UsageException($"the output folder {outputFolder} does not exist");
        if (Directory.Exists(options.Output))
            throw new UsageException($"the output {options.Output} is a folder");
        if (!File.Exists(options.SettingsFile))
            throw new UsageException($"no settings file {options.SettingsFile}");
        var settings = ShellSettings.Parse(File.ReadAllText(options.SettingsFile));
        if (settings is null || settings.AesKeyText.Length == 0)
            throw new UsageException($"the settings file {options.SettingsFile} gives no AesKeyText");
        return (File.ReadAllBytes(options.Input), settings.AesKeyText);
    }
}
