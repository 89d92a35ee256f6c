using System.Globalization;
using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>The sample game and the development server as this build left them (the packager and launcher: <see cref="Tools"/>).</summary>
internal static class BuiltOutputs
{
    /// <summary>The repository's top folder.</summary>
    public static string Root => Path.GetFullPath(Folder("RepositoryFolder"));

    public static string Samples => Path.Combine(Root, "samples");

    /// <summary>The build configuration of these outputs, such as "Debug".</summary>
    public static string Configuration => Folder("Configuration");

    public static string DevServer => Path.Combine(Folder("DevServerFolder"), "DevServer.dll");

    public static string Game => Path.Combine(Folder("GameFolder"), "PuzzleGame.dll");

    /// <summary>The rules assembly built as <paramref name="version"/>.</summary>
    public static string Rules(int version) =>
        Path.Combine(string.Format(CultureInfo.InvariantCulture, Folder("RulesFolders"), version), "QuorrelDll.dll");

    private static string Folder(string key) =>
        typeof(BuiltOutputs).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
