namespace GameShell.Launcher;

/// <summary>
/// The data folder held by one launcher at a time: a lock file in it, open and locked for as long as the launcher
/// runs. A second launcher on the same folder cannot open it and leaves the folder alone.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "launcher.lock";

    // What the system says when another process holds the lock: EWOULDBLOCK on Unix (11 on Linux, 35 on macOS and
    // the BSDs), a sharing or lock violation on Windows. Anything else (a read-only volume, no permission, a file in
    // the folder's place) is not another launcher.
    private static readonly int WouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock, or null when another process holds it.</summary>
    /// <exception cref="IOException">The folder or the lock file cannot be made or opened; the message says why.</exception>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult == WouldBlock || e.HResult is SharingViolation or LockViolation)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            // The system's own words (such as "Permission denied") are in the inner exception.
            throw new IOException(e.InnerException is { } system ? $"{e.Message} ({system.Message})" : e.Message, e);
        }
    }

    public void Dispose() => _file.Dispose();
}
