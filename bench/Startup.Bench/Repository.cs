using System.Reflection;
using GameShell.Tests.Support;

namespace Startup.Bench;

/// <summary>The tools as this configuration built them, and the test game beside the bench.</summary>
internal static class Repository
{
    private static string Folder => Metadata("RepositoryFolder");

    private static string Configuration => Metadata("Configuration");

    public static string Tool(string project) => Path.Combine(Folder, "tools", project, "bin", Configuration, "net10.0", project + ".dll");

    public static string LauncherFolder => Path.Combine(Folder, "src", "Launcher", "bin", Configuration, "net10.0");

    /// <summary>Publishes the launcher as the release does (ReadyToRun, compiled ahead of time) into <paramref name="folder"/>.</summary>
    public static async Task<string> PublishLauncherAsync(string folder)
    {
        // 'dotnet publish ...': the child process helper runs dotnet with the given first argument.
        var run = await ChildProcess.RunAsync("publish", Path.Combine(Folder, "src", "Launcher"), "-c", "Release",
            "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", folder);
        if (run.ExitCode != 0)
            throw new InvalidOperationException("publishing the launcher failed:\n" + run.Output + run.Error);
        return folder;
    }

    /// <summary>The test game's packaging project, its assemblies taken from beside the bench.</summary>
    public static System.Text.Json.Nodes.JsonObject TestGame(string? launcher)
    {
        var project = TestGameProject.Create(launcher);
        project["code"] = new System.Text.Json.Nodes.JsonArray(
            Path.Combine(AppContext.BaseDirectory, "QuorrelDll.dll"), Path.Combine(AppContext.BaseDirectory, "PuzzleGame.dll"));
        return project;
    }

    public static async Task<ChildProcess> PackagerAsync(params string[] args)
    {
        var run = await ChildProcess.RunAsync(Tool("Packager"), args);
        if (run.ExitCode != 0)
            throw new InvalidOperationException("packager " + string.Join(' ', args) + " failed:\n" + run.Error);
        return run;
    }

    private static string Metadata(string key) =>
        typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
