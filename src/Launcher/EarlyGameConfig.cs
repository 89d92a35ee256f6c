using Game.Hotfix;
using GameShell.Engine.Resources;

namespace GameShell.Launcher;

/// <summary>
/// What the launcher needs of the build configuration before the engine starts: the package name, which names the
/// data folder, and the log level, which the log sinks are made with. The file is read once: the engine serves
/// these same bytes to the shell, which reads the whole record later.
/// </summary>
internal sealed class EarlyGameConfig
{
    // A build configuration is a few kilobytes; a larger file takes the engine's ordinary path.
    private const long MaxUsualBytes = 1 << 20;

    private EarlyGameConfig(IResourceSource resources, string? packageName, string? logLevel, string? problem)
    {
        Resources = resources;
        PackageName = packageName;
        LogLevel = logLevel;
        Problem = problem;
    }

    /// <summary>The bytes read, under the name of the file they came from; empty when there was none.</summary>
    public IResourceSource Resources { get; }

    /// <summary>The "PackageName" text, or null when the configuration gives none.</summary>
    public string? PackageName { get; }

    /// <summary>The "LogLevel" text, or null when the configuration gives none.</summary>
    public string? LogLevel { get; }

    /// <summary>Why nothing could be taken from a configuration that is there, or null (a missing one the shell reports).</summary>
    public string? Problem { get; }

    /// <summary>Reads the build configuration among the resources in <paramref name="folder"/>.</summary>
    public static EarlyGameConfig Read(string folder)
    {
        var preloaded = new MemoryResourceSource();
        // The usual file is read straight; any other is found by the engine's own naming, at its usual cost.
        if ((ReadUsual(folder) ?? new TextResources(folder).LoadEntry(PathTool.GameConfigNameWithoutExtension)) is not (string entry, byte[] bytes))
            return new EarlyGameConfig(preloaded, null, null, null);
        preloaded.Add(entry, bytes);
        try
        {
            var members = TopLevelMembers.Read(bytes, nameof(GameConfig.PackageName), nameof(GameConfig.LogLevel));
            return new EarlyGameConfig(preloaded, members[0], members[1], null);
        }
        catch (FormatException e)
        {
            return new EarlyGameConfig(preloaded, null, null, $"Launcher: the build configuration {entry} does not read as JSON here: {e.Message}");
        }
    }

    /// <summary>
    /// "gameconfig.json", the engine's first choice for the name, read with one open and one read, or null when it
    /// cannot be read that way (missing, too large, not a plain file): the first use of the engine's resource
    /// lookup and the file helpers costs several milliseconds before the window opens.
    /// </summary>
    private static (string Entry, byte[] Bytes)? ReadUsual(string folder)
    {
        var entry = PathTool.GameConfigNameWithoutExtension + ".json";
        try
        {
            using var file = File.OpenHandle(Path.Join(folder, entry));
            var length = RandomAccess.GetLength(file);
            if (length > MaxUsualBytes)
                return null;
            var bytes = new byte[length];
            var read = 0;
            while (read < bytes.Length && RandomAccess.Read(file, bytes.AsSpan(read), read) is > 0 and var count)
                read += count;
            return read == bytes.Length ? (entry, bytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
