using Game.Hotfix;

namespace GameShell.Packager.Runners;

/// <summary>What <c>keys new</c> was asked to do.</summary>
/// <param name="OutFolder">Where the key pair goes; created when missing.</param>
/// <param name="Force">Replace keys that are there already.</param>
internal sealed record KeysNewOptions(string OutFolder, bool Force);

/// <summary>Makes a data-file key pair: a 1024-bit RSA key as <c>PublicKey.xml</c> and <c>PrivateKey.txt</c>.</summary>
internal static class KeysNewRunner
{
    /// <exception cref="UsageException">Keys are there already and <see cref="KeysNewOptions.Force"/> is off.</exception>
    public static int Run(KeysNewOptions options, TextWriter output)
    {
        var keys = new KeyFolder(options.OutFolder);
        if (!options.Force && (File.Exists(keys.PublicKeyFile) || File.Exists(keys.PrivateKeyFile)))
            throw new UsageException($"keys exist in {options.OutFolder}; pass --force to replace them");
        if (File.Exists(options.OutFolder))
            throw new UsageException($"{options.OutFolder} is a file, not a folder");

        var (publicXml, privateXml) = DataFileKeys.CreatePair();
        Directory.CreateDirectory(options.OutFolder);
        var createdEmpty = !OperatingSystem.IsWindows() && MakeOwnerOnly(keys.PrivateKeyFile);
        try
        {
            FileHelper.WriteStringToFile(keys.PrivateKeyFile, privateXml, encode: false);
        }
        catch
        {
            if (createdEmpty)
                File.Delete(keys.PrivateKeyFile);
            throw;
        }
        try
        {
            FileHelper.WriteStringToFile(keys.PublicKeyFile, publicXml, encode: false);
        }
        catch
        {
            // Half a pair would sign files that its own public key rejects.
            File.Delete(keys.PrivateKeyFile);
            throw;
        }
        output.WriteLine($"new data-file keys in {options.OutFolder}: {DataFileKeys.PUBLIC_KEY_FILE_NAME} (ships in Resources/), {DataFileKeys.PRIVATE_KEY_FILE_NAME} (keep it out of the repository)");
        return ExitCodes.Success;
    }

    // Before the key text is written: the replacement takes the file's permissions, so the key is never readable
    // by others, not even between the write and a later change of mode.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    // True when it created the file, empty.
    private static bool MakeOwnerOnly(string file)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.Exists(file))
        {
            File.SetUnixFileMode(file, ownerOnly);
            return false;
        }
        using var created = new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
        return true;
    }
}
