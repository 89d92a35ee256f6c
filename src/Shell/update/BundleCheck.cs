namespace Game.Hotfix;

/// <summary>
/// Whether a file holds the bundle a manifest entry describes: exactly <see cref="SingleBundleInfo.size"/> bytes whose
/// MD5, as 32 lowercase hexadecimal digits, is <see cref="SingleBundleInfo.md5"/>. Nothing is installed or recorded
/// without passing it. Safe on any thread.
/// </summary>
internal static class BundleCheck
{
    /// <summary>The problem of a download that left no file at all.</summary>
    public const string NO_BYTES = "no bytes";

    /// <summary>True when the entry's digest has the form a check can ever match.</summary>
    public static bool HasCheckableDigest(SingleBundleInfo entry) =>
        entry.md5 is { Length: 32 } digest && digest.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Null when the file holds the entry's bundle; otherwise what is wrong with it (a missing file included).</summary>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    public static string? FindFileProblem(SingleBundleInfo entry, string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
            return NO_BYTES;
        if ((ulong)file.Length != entry.size)
            return string.Format("{0} bytes instead of {1}", file.Length, entry.size);
        var digest = FileHelper.GetMD5HashFromFilePath(path);
        return digest is null ? NO_BYTES : Compare(entry, digest);
    }

    private static string? Compare(SingleBundleInfo entry, string digest) =>
        string.Equals(digest, entry.md5, StringComparison.Ordinal) ? null : "MD5 " + digest + " instead of " + entry.md5;
}
