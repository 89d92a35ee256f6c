using Game.Hotfix;
using GameShell.Engine.Bundles;

namespace GameShell.Packager.Build;

/// <summary>
/// The bundle of one content folder, "&lt;folder name&gt;.ab": each file directly in "scenes/" whose name ends in
/// ".scene.json" is a scene of that name, every other file an asset under its path relative to the folder.
/// </summary>
internal static class ContentBundle
{
    private const string ScenesFolder = "scenes/";
    private const string SceneSuffix = ".scene.json";

    /// <summary>The bundle's file name and bytes.</summary>
    /// <exception cref="InvalidDataException">The folder is empty, or a file cannot go into a bundle.</exception>
    public static (string FileName, byte[] Bytes) Build(string folder)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        var files = Directory.GetFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(path => (Relative: Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/'), Path: path))
            .OrderBy(file => file.Relative, StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
            throw new InvalidDataException("it holds no files");
        var builder = new BundleBuilder(name);
        foreach (var (relative, path) in files)
        {
            try
            {
                if (SceneName(relative) is { } scene)
                    builder.AddScene(scene, File.ReadAllBytes(path));
                else
                    builder.AddAsset(relative, File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException)
            {
                throw new InvalidDataException($"{relative}: {e.Message}", e);
            }
        }
        return (name + PathTool.ABExtension, builder.Build());
    }

    private static string? SceneName(string relative) =>
        relative.StartsWith(ScenesFolder, StringComparison.Ordinal)
        && relative.EndsWith(SceneSuffix, StringComparison.Ordinal)
        && !relative.AsSpan(ScenesFolder.Length).Contains('/')
        && relative.Length > ScenesFolder.Length + SceneSuffix.Length
            ? relative[ScenesFolder.Length..^SceneSuffix.Length]
            : null;
}
