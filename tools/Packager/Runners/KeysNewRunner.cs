using Game.Hotfix;

namespace GameShell.Packager.Runners;

/// <summary>What <c>keys new</c> was asked to do.</summary>
/// <param name="OutFolder">Where the keys go; created when missing.</param>
/// <param name="Force">Replace keys that are there already.</param>
internal sealed record KeysNewOptions(string OutFolder, bool Force);

/// <summary>
/// Makes the build's two key pairs: the data-file pair (1024-bit RSA, <c>PublicKey.xml</c> and <c>PrivateKey.txt</c>)
/// and the manifest-signing pair (ECDSA P-256, <c>ManifestPublicKey.txt</c> and <c>ManifestSigningKey.pem</c>). A
/// pair already there whole is kept (a folder made before manifests were signed gets just the new pair); half a pair,
/// or every pair there, is refused without <see cref="KeysNewOptions.Force"/>. Private keys are readable by their
/// owner only. Either every new file is written or none is left behind.
/// </summary>
internal static class KeysNewRunner
{
    /// <exception cref="UsageException">Keys are there already and <see cref="KeysNewOptions.Force"/> is off.</exception>
    public static int Run(KeysNewOptions options, TextWriter output)
    {
        var keys = new KeyFolder(options.OutFolder);
        if (File.Exists(options.OutFolder))
            throw new UsageException($"{options.OutFolder} is a file, not a folder");
        KeyPair[] pairs =
        [
            new(keys.PublicKeyFile, keys.PrivateKeyFile, DataFileKeys.CreatePair, $"{DataFileKeys.PUBLIC_KEY_FILE_NAME} (ships in Resources/)"),
            new(keys.ManifestPublicKeyFile, keys.ManifestPrivateKeyFile, ManifestSignature.CreateKeyPair,
                $"{ManifestSignature.PUBLIC_KEY_FILE_NAME} (its text is the ManifestPublicKey setting of shellsettings.json)"),
        ];
        var toMake = options.Force ? pairs : [.. pairs.Where(p => !File.Exists(p.PublicFile) && !File.Exists(p.PrivateFile))];
        if (!options.Force && (toMake.Length == 0 || pairs.Any(p => File.Exists(p.PublicFile) != File.Exists(p.PrivateFile))))
            throw new UsageException($"keys exist in {options.OutFolder}; pass --force to replace them");

        var made = toMake.Select(p => (Pair: p, Texts: p.Create())).ToList();
        Directory.CreateDirectory(options.OutFolder);
        var written = new List<string>();
        try
        {
            // Private keys first: a public key without its private half would be useless, the reverse is not.
            foreach (var (pair, texts) in made)
                WritePrivate(pair.PrivateFile, texts.PrivateText, written);
            foreach (var (pair, texts) in made)
                Write(pair.PublicFile, texts.PublicText, written);
        }
        catch
        {
            // Half a set would sign files or manifests that its own public keys reject.
            foreach (var file in written)
                File.Delete(file);
            throw;
        }
        var kept = pairs.Length > made.Count ? "; the other keys there are kept" : "";
        output.WriteLine($"new keys in {options.OutFolder}: {string.Join(", ", made.Select(m => m.Pair.Note))}, "
            + $"{string.Join(" and ", made.Select(m => Path.GetFileName(m.Pair.PrivateFile)))} (keep them out of the repository){kept}");
        return ExitCodes.Success;
    }

    /// <summary>The two files of one key pair and how a new pair is made.</summary>
    private sealed record KeyPair(string PublicFile, string PrivateFile, Func<(string PublicText, string PrivateText)> Create, string Note);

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
