using System.Reflection;
using GameShell.Tests.Support;

namespace Startup.Bench;

/// <summary>
/// The start with resource update off, as the editor's build flags make it: the game's code is in the process
/// already, so this bench's own process runs the launcher, with the test game's assemblies loaded beside it and the
/// start-scene bundle in its packaged folder.
/// </summary>
internal static class EditorStart
{
    public const string ChildFlag = "--editor-child";

    public static async Task MeasureAsync(string work)
    {
        var project = TestGameProject.Write(Repository.TestGame(launcher: null), Path.Combine(work, "pack.json"));
        var files = Path.Combine(work, "files");
        await Repository.PackagerAsync("build", "--project", project, "--bundles-only", files);
        var packaged = Path.Combine(AppContext.BaseDirectory, "Packaged", "AssetBundles");
        Directory.CreateDirectory(packaged);
        File.Copy(Path.Combine(files, "startscene.ab"), Path.Combine(packaged, "startscene.ab"), overwrite: true);

        var self = Path.Combine(AppContext.BaseDirectory, "Startup.Bench.dll");
        var runs = new List<StartRun>();
        for (var i = 0; i < 1 + StartReport.MeasuredRuns; i++)
            runs.Add(await StartRun.MeasureAsync(self, ChildFlag, Path.Combine(work, "data" + i)));
        StartReport.Print("resource update off (editor flags)", runs[1..],
            ("runtime and host start", StartReport.HostStarted),
            ("configuration and manifests", "HotfixStarter,StartGame!"),
            ("scene load and first frame", StartReport.FirstFrame));
    }

    /// <summary>The child: loads the game's assemblies as an editor has them, then runs the launcher's own entry point.</summary>
    public static int RunChild(string dataFolder)
    {
        _ = typeof(SceneHandler).Assembly;
        _ = typeof(TestGame.Rules.Rules).Assembly;
        var launcher = Assembly.Load("Launcher").EntryPoint!;
        return (int)launcher.Invoke(null, [new[] { "--headless", "--exit-on-first-scene", "--data-dir", dataFolder }])!;
    }
}
