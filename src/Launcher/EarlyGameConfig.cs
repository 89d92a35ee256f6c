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
        if (new TextResources(folder).LoadEntry(PathTool.GameConfigNameWithoutExtension) is not (string entry, byte[] bytes))
            return new EarlyGameConfig(preloaded, null, null, null);
        preloaded.Add(entry, bytes);
        try
        {
            var members = TopLevelMembers.Read(preloaded.GetText(entry)!, nameof(GameConfig.PackageName), nameof(GameConfig.LogLevel));
            return new EarlyGameConfig(preloaded, members[0], members[1], null);
        }
        catch (FormatException e)
        {
            return new EarlyGameConfig(preloaded, null, null, $"Launcher: the build configuration {entry} does not read as JSON here: {e.Message}");
        }
    }
}
