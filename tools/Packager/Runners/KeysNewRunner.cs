using Game.Hotfix;

namespace GameShell.Packager.Runners;

/// <summary>What <c>keys new</c> was asked to do.</summary>
/// <param name="OutFolder">Where the keys go; created when missing.</param>
/// <param name="Force">Replace keys that are there already.</param>
internal sealed record KeysNewOptions(string OutFolder, bool Force);

/// <summary>
/// Makes the build's two key pairs: the data-file pair (1024-bit RSA, <c>PublicKey.xml</c> and <c>PrivateKey.txt</c>)
/// and the manifest-signing pair (ECDSA P-256, <c>ManifestPublicKey.txt</c> and <c>ManifestSigningKey.pem</c>).
/// Private keys are readable by their owner only. Either every file is written or none is left behind.
/// </summary>
internal static class KeysNewRunner
{
    /// <exception cref="UsageException">Keys are there already and <see cref="KeysNewOptions.Force"/> is off.</exception>
    public static int Run(KeysNewOptions options, TextWriter output)
    {
        var keys = new KeyFolder(options.OutFolder);
        if (!options.Force && keys.AllFiles.Any(File.Exists))
            throw new UsageException($"keys exist in {options.OutFolder}; pass --force to replace them");
        if (File.Exists(options.OutFolder))
            throw new UsageException($"{options.OutFolder} is a file, not a folder");

        var (publicXml, privateXml) = DataFileKeys.CreatePair();
        var (manifestPublic, manifestPrivate) = ManifestSignature.CreateKeyPair();
        Directory.CreateDirectory(options.OutFolder);
        var written = new List<string>();
        try
        {
            // Private keys first: a public key without its private half would be useless, the reverse is not.
            WritePrivate(keys.PrivateKeyFile, privateXml, written);
            WritePrivate(keys.ManifestPrivateKeyFile, manifestPrivate, written);
            Write(keys.PublicKeyFile, publicXml, written);
            Write(keys.ManifestPublicKeyFile, manifestPublic, written);
        }
        catch
        {
            // Half a set would sign files or manifests that its own public keys reject.
            foreach (var file in written)
                File.Delete(file);
            throw;
        }
        output.WriteLine($"new keys in {options.OutFolder}: {DataFileKeys.PUBLIC_KEY_FILE_NAME} (ships in Resources/), "
            + $"{ManifestSignature.PUBLIC_KEY_FILE_NAME} (its text is the ManifestPublicKey setting of shellsettings.json), "
            + $"{DataFileKeys.PRIVATE_KEY_FILE_NAME} and {ManifestSignature.PRIVATE_KEY_FILE_NAME} (keep them out of the repository)");
        return ExitCodes.Success;
    }

    // A file counts as written once it holds the new key (or was created empty for it); a replacement that failed
    // left the old key whole, and that one stays.
    private static void Write(string file, string text, List<string> written)
    {
        FileHelper.WriteStringToFile(file, text, encode: false);
        if (!written.Contains(file))
            written.Add(file);
    }

    private static void WritePrivate(string file, string text, List<string> written)
    {
        if (!OperatingSystem.IsWindows() && MakeOwnerOnly(file))
            written.Add(file);
        Write(file, text, written);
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
