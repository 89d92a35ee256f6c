using System.Security.Cryptography;
using System.Text;
using Game.Hotfix;
using GameShell.Server;

namespace GameShell.Packager;

/// <summary>
/// The release file of a content folder, changed by one packager at a time: a lock file beside it is held for the
/// change, and the new file replaces the old one whole (a side file renamed over it), so a server never reads half
/// of one.
/// </summary>
internal sealed class ReleaseFileStore : IDisposable
{
    private const string LockFileName = ".release.lock";

    private readonly FileStream _lock;

    private ReleaseFileStore(string contentFolder, FileStream held)
    {
        ContentFolder = contentFolder;
        _lock = held;
    }

    public string ContentFolder { get; }

    public string FilePath => Path.Combine(ContentFolder, ReleaseFile.FileName);

    /// <summary>Takes the content folder's release lock; refuses when another packager holds it.</summary>
    /// <exception cref="CommandFailedException">Another packager is changing the release.</exception>
    public static ReleaseFileStore Lock(string contentFolder)
    {
        var folder = Path.GetFullPath(contentFolder);
        try
        {
            return new ReleaseFileStore(folder, new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new CommandFailedException($"another packager is changing the release of {folder} ({e.Message}); try again once it is done");
        }
    }

    /// <summary>The release file, or null when the folder has none.</summary>
    /// <exception cref="CommandFailedException">The file does not read.</exception>
    public ReleaseFile? Read()
    {
        if (!File.Exists(FilePath))
            return null;
        return ReleaseFile.Read(File.ReadAllBytes(FilePath), out var problem)
            ?? throw new CommandFailedException($"{FilePath}: {problem}");
    }

    /// <summary>A new release file with a fresh cohort key.</summary>
    public static ReleaseFile Create() => new() { cohortKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) };

    /// <summary>Replaces the release file whole, versions in order, one a line.</summary>
    public void Write(ReleaseFile file)
    {
        if (file.FindProblem() is { } problem)
            throw new CommandFailedException("the release file would not read: " + problem);
        file.versions.Sort((a, b) => a.resVersion.CompareTo(b.resVersion));
        AtomicFile.Write(FilePath, new UTF8Encoding(false).GetBytes(JsonHelper.SerializeObject(file, Newtonsoft.Json.Formatting.Indented).Replace("\r\n", "\n") + "\n"));
    }

    public void Dispose() => _lock.Dispose();
}
