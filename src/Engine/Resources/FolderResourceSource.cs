namespace GameShell.Engine.Resources;

/// <summary>The files below a folder, named by their path relative to it; read afresh on every call.</summary>
public sealed class FolderResourceSource(string folder) : IResourceSource
{
    /// <summary>The folder files are read from; a missing folder holds nothing.</summary>
    public string Folder { get; } = folder;

    /// <inheritdoc/>
    public byte[]? GetBytes(string name) => PathOf(name) is { } path ? File.ReadAllBytes(path) : null;

    /// <inheritdoc/>
    public string? PathOf(string name) =>
        ResourceNames.IsPlain(name) && Path.Combine(Folder, name) is var path && File.Exists(path) ? path : null;

    /// <inheritdoc/>
    public IEnumerable<string> ListNames() =>
        Directory.Exists(Folder)
            ? Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
                .Select(path => Path.GetRelativePath(Folder, path).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
            : [];
}
