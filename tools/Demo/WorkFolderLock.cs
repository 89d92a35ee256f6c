namespace GameShell.Demo;

/// <summary>
/// Keeps a second demo from rebuilding the install folder under a running one: an exclusive lock on a file in the
/// work folder, held for the whole run and let go by the system when the process ends, however it ends.
/// </summary>
internal sealed class WorkFolderLock : IDisposable
{
    private readonly FileStream _file;

    private WorkFolderLock(FileStream file) => _file = file;

    /// <exception cref="DemoFailedException">Another demo holds the lock.</exception>
    public static WorkFolderLock Take(string workFolder)
    {
        Directory.CreateDirectory(workFolder);
        try
        {
            return new WorkFolderLock(new FileStream(Path.Combine(workFolder, "demo.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            throw new DemoFailedException($"another demo is running: {workFolder} and its data folder are in use; close its window first");
        }
    }

    public void Dispose() => _file.Dispose();
}
