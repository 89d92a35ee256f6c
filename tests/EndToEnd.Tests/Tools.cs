/*
 * Locates the packager's and the launcher's build folders through metadata attributes on the test
 * assembly, and runs the packager as a child process.
 */
using System.Reflection;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The packager and the launcher as their own builds left them.</summary>
internal static class Tools
{
    public static string PackagerFolder => Folder("PackagerFolder");

    public static string LauncherFolder => Folder("LauncherFolder");

    public static Task<ChildProcess> Packager(params string[] args) => ChildProcess.RunAsync(Path.Combine(PackagerFolder, "Packager.dll"), args);

    /// <summary>
    /// Single throws when the key is absent or given twice.
    /// </summary>
    private static string Folder(string key) =>
        typeof(Tools).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
