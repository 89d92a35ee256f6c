namespace Launcher.Tests;

/// <summary>
/// The built launcher's install folder copied into a temporary one, so a test can change its resources: files
/// and the resource folder are copied, the other folders (native libraries, translations) are linked.
/// </summary>
internal sealed class InstallCopy : IDisposable
{
    public InstallCopy()
    {
        var built = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(built))
            File.Copy(file, System.IO.Path.Combine(Path, System.IO.Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(built))
        {
            var name = System.IO.Path.GetFileName(folder);
            if (name == "Resources")
                CopyFolder(folder, System.IO.Path.Combine(Path, name));
            else
                Directory.CreateSymbolicLink(System.IO.Path.Combine(Path, name), folder);
        }
    }

    public string Path { get; } = Directory.CreateTempSubdirectory("gameshell-install-").FullName;

    /// <summary>The full path of a file below the copy's resource folder.</summary>
    public string Resource(string name) => System.IO.Path.Combine(Path, "Resources", name);

    public void Dispose() => Directory.Delete(Path, recursive: true);

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
