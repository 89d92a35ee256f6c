namespace GameShell.Tests.Support;

/// <summary>A temporary folder for one test, with small helpers to lay out and read back a file tree.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("gameshell-").FullName.Replace('\\', '/');

    public string Path { get; }

    public string this[string relative] => Path + "/" + relative;

    /// <summary>Writes a file (creating its folders) and gives its full path.</summary>
    public string Write(string relative, string content = "x")
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return full;
    }

    /// <summary>Every file below <paramref name="relativeFolder"/>, as sorted "/"-separated relative paths.</summary>
    public string[] Files(string relativeFolder = "")
    {
        var root = relativeFolder.Length == 0 ? Path : this[relativeFolder];
        return [.. Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
