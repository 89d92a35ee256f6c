using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>Where the build that made these tests put the programs they run.</summary>
internal static class BuiltOutputs
{
    private static readonly string Configuration = typeof(BuiltOutputs).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "BuildConfiguration").Value!;

    /// <summary>The repository's top folder.</summary>
    public static string Root { get; } = FindRoot();

    public static string Launcher => Output("src/Launcher", "");

    public static string Packager => Path.Combine(Output("tools/Packager", ""), "Packager.dll");

    public static string DevServer => Path.Combine(Output("tools/DevServer", ""), "DevServer.dll");

    public static string Game => Path.Combine(Output("samples/PuzzleGame", ""), "PuzzleGame.dll");

    /// <summary>The rules assembly built as <paramref name="version"/>.</summary>
    public static string Rules(int version) => Path.Combine(Output("samples/PuzzleGame.Rules", $"rules-v{version}/"), "QuorrelDll.dll");

    public static string Samples => Path.Combine(Root, "samples");

    private static string Output(string project, string under) =>
        Path.Combine(Root, project, "bin", Configuration) + "/" + under + "net10.0";

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "GameShell.slnx")))
                return folder.FullName;
        }
        throw new InvalidOperationException("The tests do not run inside the repository: no GameShell.slnx above " + AppContext.BaseDirectory);
    }
}
