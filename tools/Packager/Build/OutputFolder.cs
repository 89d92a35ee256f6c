namespace GameShell.Packager.Build;

/// <summary>
/// A build output put together in a hidden folder beside its place and moved in whole at the end, so a failed build
/// leaves the place as it was. A place that exists must be empty or hold an earlier output of the same kind; anything
/// else is refused rather than replaced.
/// </summary>
internal static class OutputFolder
{
    /// <summary>Writes the output through <paramref name="write"/> (given the staging folder) and moves it into <paramref name="place"/>.</summary>
    /// <exception cref="UsageException">The place is a file, its parent folder is missing, or it holds something else.</exception>
    public static void Replace(string place, string option, Func<string, bool> isEarlierOutput, Action<string> write)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(place));
        var parent = Path.GetDirectoryName(full);
        if (File.Exists(full))
            throw new UsageException($"{option} {place} is a file, not a folder");
        if (parent is null || !Directory.Exists(parent))
            throw new UsageException($"the folder {parent} for {option} does not exist");
        var exists = Directory.Exists(full);
        if (exists && Directory.EnumerateFileSystemEntries(full).Any() && !isEarlierOutput(full))
            throw new UsageException($"{option} {place} holds files that are not an earlier build of this kind; give a new or empty folder");

        var stem = Path.Combine(parent, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12]);
        var staging = stem + ".building";
        Directory.CreateDirectory(staging);
        try
        {
            write(staging);
            if (exists)
            {
                Directory.Move(full, stem + ".old");
                Directory.Move(staging, full);
                Directory.Delete(stem + ".old", recursive: true);
            }
            else
            {
                Directory.Move(staging, full);
            }
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Writes a file below <paramref name="root"/> at a "/"-separated path, making its folders.</summary>
    public static void WriteFile(string root, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
