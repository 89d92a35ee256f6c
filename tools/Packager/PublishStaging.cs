using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace GameShell.Packager;

/// <summary>
/// A publication being put together in a hidden folder beside the content folder, so that a failure at any step
/// leaves the content folder as it was. <see cref="Commit"/> moves everything in: the whole folder at once when the
/// content folder does not exist yet, otherwise file by file with the named files last (the manifest goes in after
/// the files it lists). Disposing removes whatever was not committed.
/// </summary>
internal sealed class PublishStaging : IDisposable
{
    private const int CopyBufferBytes = 1 << 20;

    private readonly string _outFolder;
    private readonly List<string> _files = [];

    private PublishStaging(string outFolder, string folder)
    {
        _outFolder = outFolder;
        Folder = folder;
    }

    /// <summary>The staging folder.</summary>
    public string Folder { get; }

    /// <summary>Starts a publication into <paramref name="outFolder"/>, whose parent folder must exist.</summary>
    public static PublishStaging Create(string outFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outFolder));
        var parent = Path.GetDirectoryName(full) ?? throw new UsageException($"{outFolder} is no folder to publish into");
        var staging = Path.Combine(parent, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".publishing");
        Directory.CreateDirectory(staging);
        return new PublishStaging(full, staging);
    }

    /// <summary>Copies a file in under <paramref name="relativePath"/> ("/"-separated); its size and MD5 as copied.</summary>
    public (ulong Size, string Md5) CopyIn(string sourceFile, string relativePath)
    {
        var target = Place(relativePath);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var source = new FileStream(sourceFile, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        using var copy = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        var buffer = new byte[CopyBufferBytes];
        ulong size = 0;
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            copy.Write(buffer, 0, read);
            size += (ulong)read;
        }
        return (size, Convert.ToHexStringLower(md5.GetHashAndReset()));
    }

    /// <summary>
    /// Puts a published file in under <paramref name="relativePath"/> as a hard link to it where the file system
    /// allows one, else as a copy; true when linked. The file is never written through the link: published files do
    /// not change.
    /// </summary>
    public bool LinkIn(string publishedFile, string relativePath)
    {
        var target = Place(relativePath);
        if (!OperatingSystem.IsWindows() && HardLink(publishedFile, target) == 0)
            return true;
        File.Copy(publishedFile, target);
        return false;
    }

    /// <summary>Writes a file in under <paramref name="relativePath"/>.</summary>
    public void WriteIn(string relativePath, byte[] bytes) => File.WriteAllBytes(Place(relativePath), bytes);

    /// <summary>Moves the publication into the content folder; <paramref name="last"/> go in last, in their order.</summary>
    /// <exception cref="CommandFailedException">A file's place in the content folder is taken by a folder, or a folder's by a file.</exception>
    public void Commit(IReadOnlyList<string> last)
    {
        if (!Directory.Exists(_outFolder))
        {
            if (File.Exists(_outFolder))
                throw new CommandFailedException($"{_outFolder} is a file, not a folder");
            Directory.Move(Folder, _outFolder);
            return;
        }
        var order = _files.Except(last, StringComparer.Ordinal).Concat(last).ToList();
        // Every place is checked before the first move, so a clash leaves the content folder untouched.
        foreach (var relative in order)
            CheckPlace(relative);
        foreach (var relative in order)
        {
            var target = Path.Combine(_outFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(Path.Combine(Folder, relative), target, overwrite: true);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }

    private string Place(string relativePath)
    {
        var target = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        _files.Add(relativePath);
        return target;
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int HardLink([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);

    private void CheckPlace(string relativePath)
    {
        var target = Path.Combine(_outFolder, relativePath);
        if (Directory.Exists(target))
            throw new CommandFailedException($"{target} is a folder; the publication has a file there");
        var parts = relativePath.Split('/');
        var folder = _outFolder;
        foreach (var part in parts[..^1])
        {
            folder = Path.Combine(folder, part);
            if (File.Exists(folder))
                throw new CommandFailedException($"{folder} is a file; the publication has a folder there");
        }
    }
}
