namespace MiniGameSupport;

/// <summary>File access of a mini-game host. Failures are logged and reported as false or null, as each member says.</summary>
public interface IFileSystem
{
    /// <summary>The whole file, or null when reading fails; an error opening the file reaches the caller.</summary>
    byte[]? ReadFileBytes(string filePath);

    /// <summary>Creates or replaces the file with <paramref name="bytes"/>; false on failure.</summary>
    bool WriteBytes(string filePath, byte[] bytes);

    /// <summary>Creates or replaces the file with <paramref name="bytes"/>; returns when written. Failures are only logged.</summary>
    void WriteBytesAsync(string filePath, byte[] bytes);

    bool IsExistsDir(string dirPath);

    bool IsExistsFile(string filePath);

    /// <summary>Copies, replacing an existing target; false on failure.</summary>
    bool CopyFile(string srcPath, string destPath);

    /// <summary>Deletes the file; true also when there was none. False on failure.</summary>
    bool DeleteFile(string filePath);

    /// <summary>Deletes the folder with everything in it; false on failure (also for a missing folder).</summary>
    bool DeleteDir(string dirPath);

    /// <summary>Creates the folder and its missing parents, whatever <paramref name="recursive"/> says; false on failure.</summary>
    bool MakeDir(string dirPath, bool recursive);
}
