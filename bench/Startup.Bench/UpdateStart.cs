/*
 * Measures the headless start of the test game when the update check finds the installed version
 * current. MeasureAsync publishes the bundles as server content, starts the DevServer and learns
 * its address through ListeningUrlAsync. Only then does it build one installation per launcher,
 * because that address goes into the game's configuration. The installations are started in turn
 * and their runs go to StartReport. Everything is written under the work folder, which belongs to
 * the caller.
 */
using System.Diagnostics;
using GameShell.Tests.Support;

namespace Startup.Bench;

/// <summary>
/// The start with the update check against a DevServer of the release type whose content is the installed version:
/// the check finds nothing to do and the start goes on after the check's one-second minimum.
/// </summary>
internal static class UpdateStart
{
    public static async Task MeasureAsync(string work)
    {
        var keys = Path.Combine(work, "keys");
        await Repository.PackagerAsync("keys", "new", "--out", keys);
        var project = Repository.TestGame(Repository.LauncherFolder);
        var projectFile = TestGameProject.Write(project, Path.Combine(work, "pack.json"));
        var files = Path.Combine(work, "files");
        var content = Path.Combine(work, "content");
        await Repository.PackagerAsync("build", "--project", projectFile, "--bundles-only", files);
        await Repository.PackagerAsync("publish", "--files", files, "--res-version", "1", "--keys", keys, "--out", content);
        var serverSettings = Path.Combine(work, "server-settings.json");
        File.WriteAllText(serverSettings, "{\"PayloadSubstitutes\":\"-_.\"}");

        // Port 0 leaves the choice of a free port to the system, so the address is known only from
        // the server's output.
        using var server = ChildProcess.Start(Repository.Tool("DevServer"), "--content", content, "--settings", serverSettings, "--port", "0");
        try
        {
            var url = await ListeningUrlAsync(server);
            project["gameConfig"]!["RouterUrl"] = url + "/GetRouter";
            project["gameConfig"]!["EnableNetwork"] = true;
            TestGameProject.Write(project, projectFile);
            (string Title, string Launcher)[] launchers =
            [
                ("launcher as dotnet build leaves it (compiled at run time)", Repository.LauncherFolder),
                ("launcher published ReadyToRun, as released", await Repository.PublishLauncherAsync(Path.Combine(work, "published"))),
            ];
            var dists = new List<string>();
            foreach (var (_, launcher) in launchers)
            {
                // One JSON object and one project file serve both launchers, so each build must
                // finish before the next pass rewrites them. dists[l] then belongs to
                // launchers[l].
                project["launcher"] = launcher;
                TestGameProject.Write(project, projectFile);
                dists.Add(Path.Combine(work, "dist" + dists.Count));
                await Repository.PackagerAsync("build", "--project", projectFile, "--keys", keys, "--out", dists[^1]);
            }

            // Turn about, so that a busy moment of the machine does not fall on one launcher alone.
            var runs = launchers.Select(_ => new List<StartRun>()).ToArray();
            // Six passes: pass 0 is the warm-up, which the slice [1..] drops below, leaving the
            // five measured runs.
            for (var i = 0; i < 1 + StartReport.MeasuredRuns; i++)
            {
                for (var l = 0; l < launchers.Length; l++)
                {
                    // Each start gets a data folder of its own, such as data1-3, so none finds
                    // what an earlier start left behind.
                    runs[l].Add(await StartRun.MeasureAsync(Path.Combine(dists[l], "Launcher.dll"),
                        "--headless", "--exit-on-first-scene", "--data-dir", Path.Combine(work, $"data{l}-{i}")));
                }
            }
            for (var l = 0; l < launchers.Length; l++)
            {
                // The marks must stand in the order the start logs them, since each step's time is
                // its mark's time less the one before.
                StartReport.Print("update on, DevServer of the release type, up to date; " + launchers[l].Title, runs[l][1..],
                    ("runtime and host start", StartReport.HostStarted),
                    ("configuration and manifests", "HotfixStarter,StartUpdate!"),
                    ("update check", "HotfixStarter,InitHotfixDll,Load PackagedPath Dll"),
                    ("code loading", "HotfixStarter,InitHotfixDll,hotfixdll load complete"),
                    ("scene load and first frame", StartReport.FirstFrame));
            }
        }
        finally
        {
            // Disposing a Process does not end it, so the server is killed here and awaited before
            // the caller deletes the work folder.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    private static async Task<string> ListeningUrlAsync(Process server)
    {
        const string Marker = "DevServer listening on ";
        // Both output pipes are read to their end, this one now and the other after the marker, so
        // a full pipe cannot block the server.
        _ = server.StandardError.ReadToEndAsync();
        // The 30 seconds cover the whole wait, not each line; when they run out, the read throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith(Marker, StringComparison.Ordinal))
            {
                _ = server.StandardOutput.ReadToEndAsync();
                return line[Marker.Length..].Trim();
            }
        }
        throw new InvalidOperationException("the DevServer ended before it listened");
    }
}
