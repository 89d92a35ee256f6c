using GameShell.Engine.Logging;

namespace Game.Hotfix;

public static partial class FileHelper
{
    // Hidden files count like any other; * and ? are the only wildcards.
    private static readonly EnumerationOptions TopFolderOnly = new()
    {
        AttributesToSkip = 0,
        MatchType = MatchType.Simple,
        IgnoreInaccessible = false,
        RecurseSubdirectories = false,
    };

    private static readonly EnumerationOptions AllSubfolders = new()
    {
        AttributesToSkip = 0,
        MatchType = MatchType.Simple,
        IgnoreInaccessible = false,
        RecurseSubdirectories = true,
    };

    /// <summary>Creates the folder with its parents when it does not exist.</summary>
    public static void DoDirectoryCreateCheck(string directoryPath)
    {
        if (!Directory.Exists(directoryPath))
            Directory.CreateDirectory(directoryPath);
    }

    /// <summary>Creates the folder with its parents; an existing folder is no error.</summary>
    public static void CreateDirectory(string dirPath) => Directory.CreateDirectory(dirPath);

    public static bool ExistFile(string filePath) => File.Exists(filePath);

    public static bool ExistDir(string dirPath) => Directory.Exists(dirPath);

    /// <summary>Deletes one file; a missing file is no error.</summary>
    public static void DeleteFile(string filePath) => File.Delete(filePath);

    /// <summary>Deletes the folder with everything in it.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist (test with <see cref="ExistDir"/> first).</exception>
    public static void DeleteDir(string dirPath) => Directory.Delete(dirPath, recursive: true);

    /// <summary>When the folder exists: deletes every file below it, then the folder with what is left in it.</summary>
    public static void DeleteFolder(string floderPath)
    {
        if (!Directory.Exists(floderPath))
            return;
        DeleteFiles(floderPath, "*");
        Directory.Delete(floderPath, recursive: true);
    }

    /// <summary>When the folder exists: deletes every file below it at any depth; the folders stay.</summary>
    public static void DeleteFolderAllFiles(string folderPath)
    {
        if (Directory.Exists(folderPath))
            DeleteFiles(folderPath, "*");
    }

    /// <summary>
    /// When the folder exists: deletes every file below it at any depth whose name matches <paramref name="filter"/>,
    /// where * stands for any run of characters and ? for one character.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="filter"/> holds a folder part ("/" or "\\"); nothing is deleted.</exception>
    public static void DeleteFolderFiles(string floderPath, string filter)
    {
        // The listing would take a folder part as a path, so "../*" would delete files outside the folder.
        if (filter.AsSpan().IndexOfAny('/', '\\') >= 0)
            throw new ArgumentException($"DeleteFolderFiles: the pattern {filter} must be a file-name pattern without a folder part.", nameof(filter));
        if (Directory.Exists(floderPath))
            DeleteFiles(floderPath, filter);
    }

    /// <summary>
    /// Copies the files of <paramref name="srcPath"/> into <paramref name="destPath"/> (created when missing),
    /// overwriting files there. Only files whose extension (from the last dot of the name, case-sensitive) is in
    /// <paramref name="extensionFilters"/> are copied; null copies all. With
    /// <see cref="SearchOption.TopDirectoryOnly"/> subfolders are skipped, otherwise the whole tree is copied.
    /// A missing source does nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The destination is the source or lies inside it.</exception>
    public static void CopyDirectory(string srcPath, string destPath, List<string>? extensionFilters, SearchOption searchOption)
    {
        if (!Directory.Exists(srcPath))
            return;
        // Copying into itself would copy its own output again and again, or truncate files onto themselves.
        if (IsSameOrInside(destPath, srcPath))
            throw new ArgumentException($"CopyDirectory: the destination {destPath} is the source {srcPath} or lies inside it.", nameof(destPath));
        CopyTree(srcPath, destPath, extensionFilters, searchOption);
    }

    /// <summary>
    /// Deletes each file of <paramref name="destPath"/> whose path relative to it is not the relative path of a
    /// file of <paramref name="srcPath"/>, both listed at the depth <paramref name="searchOption"/> gives and with
    /// the same extension filter. Folders are never deleted. Its lines go straight to the engine log.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">Either folder does not exist.</exception>
    public static void DeleteDirectoryExtraFiles(string srcPath, string destPath, List<string>? extensionFilters, SearchOption searchOption)
    {
        EngineLog.Info("DeleteDirectoryExtraFiles Start,srcPath = " + srcPath + ",destPath = " + destPath);
        var sourceKeys = ListFiles(srcPath, extensionFilters, searchOption)
            .Select(file => RelativeKey(srcPath, file))
            .ToHashSet(StringComparer.Ordinal);
        foreach (var file in ListFiles(destPath, extensionFilters, searchOption))
        {
            if (sourceKeys.Contains(RelativeKey(destPath, file)))
                continue;
            File.Delete(file);
            EngineLog.Info("DeleteDirectoryExtraFiles,Delete File item = " + file);
        }
        EngineLog.Info("DeleteDirectoryExtraFiles Complete!");
    }

    private static void CopyTree(string srcPath, string destPath, List<string>? extensionFilters, SearchOption searchOption)
    {
        Directory.CreateDirectory(destPath);
        // A snapshot, so what is created meanwhile is not listed.
        var entries = new DirectoryInfo(srcPath).GetFileSystemInfos("*", TopFolderOnly);
        foreach (var entry in entries)
        {
            if (entry is DirectoryInfo folder)
            {
                if (searchOption == SearchOption.TopDirectoryOnly)
                    continue;
                CopyTree(folder.FullName, destPath + "/" + folder.Name, extensionFilters, SearchOption.AllDirectories);
            }
            else if (PassesFilter(entry.Name, extensionFilters))
            {
                File.Copy(entry.FullName, destPath + "/" + entry.Name, overwrite: true);
            }
        }
    }

    private static IEnumerable<string> ListFiles(string folder, List<string>? extensionFilters, SearchOption searchOption) =>
        Directory.GetFiles(folder, "*", searchOption == SearchOption.TopDirectoryOnly ? TopFolderOnly : AllSubfolders)
            .Where(file => PassesFilter(Path.GetFileName(file), extensionFilters));

    private static void DeleteFiles(string folder, string pattern)
    {
        foreach (var file in Directory.GetFiles(folder, pattern, AllSubfolders))
            File.Delete(file);
    }

    private static bool PassesFilter(string fileName, List<string>? extensionFilters) =>
        extensionFilters is null || extensionFilters.Contains(ExtensionOf(fileName), StringComparer.Ordinal);

    // The text from the last dot of the name on; "" without a dot.
    private static string ExtensionOf(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? "" : fileName[dot..];
    }

    // The path below the folder, with "/" between parts, whatever form the folder path was given in.
    private static string RelativeKey(string folder, string file) =>
        Path.GetRelativePath(folder, file).Replace('\\', '/');

    private static bool IsSameOrInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return full.Equals(root, comparison)
            || full.StartsWith(root + Path.DirectorySeparatorChar, comparison)
            || full.StartsWith(root + Path.AltDirectorySeparatorChar, comparison);
    }
}
