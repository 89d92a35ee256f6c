namespace GameShell.Launcher;

/// <summary>
/// The data folder held by one launcher at a time: a lock file in it, open and locked for as long as the launcher
/// runs. A second launcher on the same folder cannot open it and leaves the folder alone.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "launcher.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock, or null when another process holds it.</summary>
    /// <exception cref="IOException">The folder or the lock file cannot be made.</exception>
    public static DataFolderLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
