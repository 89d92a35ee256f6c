using GameShell.Engine.Logging;

namespace MiniGameSupport;

/// <summary>
/// The ordinary file system. Every failure except opening a file to read it is caught and logged straight to the
/// engine's information log as "IO web ...:{path} error:{error}".
/// </summary>
public class WebFileSystem : IFileSystem
{
    /// <exception cref="IOException">The file cannot be opened (missing, locked...): passed on unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public byte[]? ReadFileBytes(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read);
        try
        {
            var bytes = new byte[stream.Length];
            // Loops over short reads, so a partly read file never passes for a whole one.
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e)
        {
            EngineLog.Info(string.Format("IO web ready bytes:{0} error:{1}", filePath, e));
            return null;
        }
    }

    public bool WriteBytes(string filePath, byte[] bytes) =>
        Try("IO web write bytes:{0} error:{1}", filePath, () => File.WriteAllBytes(filePath, bytes));

    public void WriteBytesAsync(string filePath, byte[] bytes) =>
        Try("IO web write bytes async:{0} error:{1}", filePath, () =>
        {
            using var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write);
            stream.Write(bytes);
            stream.Flush();
        });

    public bool IsExistsDir(string dirPath) => Directory.Exists(dirPath);

    public bool IsExistsFile(string filePath) => File.Exists(filePath);

    public bool CopyFile(string srcPath, string destPath) =>
        Try("IO web copy file:{0} error:{1}", srcPath, () => File.Copy(srcPath, destPath, overwrite: true));

    public bool DeleteFile(string filePath) =>
        Try("IO web delete file:{0} error:{1}", filePath, () => File.Delete(filePath));

    public bool DeleteDir(string dirPath) =>
        Try("IO web delete dir:{0} error:{1}", dirPath, () => Directory.Delete(dirPath, recursive: true));

    public bool MakeDir(string dirPath, bool recursive) =>
        Try("IO web make dir:{0} error:{1}", dirPath, () => Directory.CreateDirectory(dirPath));

    private static bool Try(string failureFormat, string path, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Info(string.Format(failureFormat, path, e));
            return false;
        }
    }
}
