namespace Game.Hotfix;

/// <summary>
/// Replaces a file's content all at once: the new bytes go into a side file of the same folder, are flushed to the
/// disk, and the side file is then renamed over the target. A crash, a killed process or a full disk during the
/// write leaves the old file whole. The folder must exist; every failure reaches the caller, and the side file is
/// removed again.
/// </summary>
internal static class AtomicFile
{
    private const string SideFileSuffix = ".writing";

    public static void Write(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>Replaces the file with what <paramref name="writeContent"/> puts into the stream it is given.</summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        var sideFile = SideFilePath(path);
        try
        {
            using (var stream = OpenSideFile(sideFile, path, FileOptions.None))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            Commit(sideFile, path);
        }
        catch
        {
            Discard(sideFile);
            throw;
        }
    }

    /// <summary>
    /// Creates the side file at once (a missing folder throws here), then writes and flushes it in the background.
    /// The task gives the side file's path for <see cref="Commit"/>; on failure the side file is already removed.
    /// </summary>
    public static Task<string> WriteSideFileAsync(string path, byte[] bytes)
    {
        var sideFile = SideFilePath(path);
        var stream = OpenSideFile(sideFile, path, FileOptions.Asynchronous);
        return WriteAndFlushAsync(stream, sideFile, bytes);
    }

    /// <summary>Renames a finished side file over the target.</summary>
    public static void Commit(string sideFile, string path) => File.Move(sideFile, path, overwrite: true);

    /// <summary>Removes a side file that will not be committed; never throws.</summary>
    public static void Discard(string sideFile)
    {
        try
        {
            File.Delete(sideFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the target is untouched, a stray side file is only litter.
        }
    }

    private static async Task<string> WriteAndFlushAsync(FileStream stream, string sideFile, byte[] bytes)
    {
        try
        {
            await using (stream.ConfigureAwait(false))
            {
                await stream.WriteAsync(bytes).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            return sideFile;
        }
        catch
        {
            Discard(sideFile);
            throw;
        }
    }

    // The side file takes the target's permissions from its creation on, so the rename neither widens nor
    // narrows who may read the file (a private file never lies readable by others, not even for a moment).
    private static FileStream OpenSideFile(string sideFile, string path, FileOptions options)
    {
        var settings = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            Options = options,
        };
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return new FileStream(sideFile, settings);
        var mode = File.GetUnixFileMode(path);
        settings.UnixCreateMode = mode;
        var stream = new FileStream(sideFile, settings);
        try
        {
            // The creation mode passes through the process's umask; this sets it exactly.
            File.SetUnixFileMode(stream.SafeFileHandle, mode);
            return stream;
        }
        catch
        {
            stream.Dispose();
            Discard(sideFile);
            throw;
        }
    }

    // Same folder as the target, so the rename never crosses file systems; hidden and unique per write.
    private static string SideFilePath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(path) ?? "";
        var name = "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + SideFileSuffix;
        return folder.Length == 0 ? name : folder + "/" + name;
    }
}
