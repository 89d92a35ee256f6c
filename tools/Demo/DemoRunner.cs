using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Hotfix;
using GameShell.Server;

namespace GameShell.Demo;

/// <summary>
/// The demo's steps, each said on the console as it starts: build, pack v1 into the install folder, publish v2,
/// start the development server (unless offline), point the install at it, then run the launcher until its
/// window closes, and stop the server.
/// </summary>
internal sealed class DemoRunner(RepositoryLayout layout, TextWriter output)
{
    private const int Steps = 5;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _step;

    public async Task<int> RunAsync(DemoOptions options)
    {
        using var workLock = WorkFolderLock.Take(layout.Work);
        var dataDir = options.DataDir ?? layout.DefaultDataDir;

        Step("building the sample game, the launcher and the tools (Release)");
        await SampleBuild.BuildAsync(layout, Say);

        Step("packing v1 into the install folder " + Relative(layout.Install));
        var packager = new PackagerTool(layout.Tool("Packager"), layout.Root);
        // Made once and kept: a folder from before manifests were signed gets just the signing pair.
        if (!File.Exists(Path.Combine(layout.Keys, DataFileKeys.PUBLIC_KEY_FILE_NAME))
            || !File.Exists(Path.Combine(layout.Keys, ManifestSignature.PUBLIC_KEY_FILE_NAME)))
            await packager.RunAsync("keys", "new", "--out", layout.Keys);
        await packager.RunAsync("build", "--project", layout.PackV1, "--keys", layout.Keys, "--out", layout.Install);

        await packager.RunAsync("build", "--project", layout.PackV2, "--bundles-only", layout.V2Files);
        var content = options.Rollout is { } rollout ? await PublishRolloutAsync(packager, rollout) : await PublishV2Async(packager);
        RemoteConfigFolder.Write(layout.Config);

        DevServerProcess? server = null;
        try
        {
            if (options.Offline)
            {
                Step("offline: no server; the launcher's check will time out and v1 (or what was installed before) starts");
                InstallSettings.PointAt(layout.Install, "http://127.0.0.1:" + FreePort(), null, null);
            }
            else
            {
                Step("starting the development server on a free loopback port");
                server = await DevServerProcess.StartAsync(layout.Tool("DevServer"), content,
                    InstallSettings.SettingsFile(layout.Install), layout.Config, onLine: line => Say("server: " + line));
                InstallSettings.PointAt(layout.Install, server.Url, server.ConfigUrl, server.CertificateFile);
                Say($"the install now asks {server.Url} for updates and {server.ConfigUrl} for its settings");
                foreach (var line in RemoteConfigFolder.HowToChange(layout.Config))
                    Say(line);
            }

            Step($"starting the launcher (data folder {dataDir}); close its window to end the demo");
            return await RunLauncherAsync(dataDir, options.LauncherArguments);
        }
        finally
        {
            if (server is not null)
            {
                server.Dispose();
                Say("development server stopped");
            }
        }
    }

    private async Task<string> PublishV2Async(PackagerTool packager)
    {
        Step("publishing v2 as resource version 2 into " + Relative(layout.Publish));
        await packager.RunAsync("publish", "--files", layout.V2Files, "--res-version", "2", "--keys", layout.Keys, "--out", layout.Publish,
            "--install", layout.Install);
        return layout.Publish;
    }

    /// <summary>
    /// The cohort key of the demo's release file. A publish would make one at random; the demo's is fixed, so this
    /// machine's device id falls on the same side of a share at every run. Not a secret: it only spreads devices.
    /// </summary>
    internal const string CohortKey = "4761d553e5a1c2b0d6f1e8a9b3c7d2e4f5a6b7c8d9e0f1a2b3c4d5e6f7a8b9c0";

    // A staged release made afresh on every run: v1 (the install's own files) for everyone, v2 beside it for a share.
    private async Task<string> PublishRolloutAsync(PackagerTool packager, double percent)
    {
        var content = layout.Publish + "-rollout";
        var share = percent.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Step($"publishing v1 fully released and v2 beside it offered to {share} % of players into {Relative(content)}");
        if (Directory.Exists(content))
            Directory.Delete(content, recursive: true);
        // The staged publishes keep the key of the release file they find.
        Directory.CreateDirectory(content);
        await File.WriteAllTextAsync(Path.Combine(content, ReleaseFile.FileName), $$"""{"cohortKey":"{{CohortKey}}","versions":[]}""");
        await packager.RunAsync("publish", "--files", Path.Combine(layout.Install, "Packaged", "AssetBundles"), "--res-version", "1", "--keys", layout.Keys,
            "--out", content, "--staged", "--percent", "100");
        await packager.RunAsync("publish", "--files", layout.V2Files, "--res-version", "2", "--keys", layout.Keys, "--out", content,
            "--install", layout.Install, "--staged", "--percent", share);
        Say("the server answers each device by its cohort: the check line below says res_version=2 in the cohort, res_version=1 outside it");
        return content;
    }

    private async Task<int> RunLauncherAsync(string dataDir, IReadOnlyList<string> passed)
    {
        using var launcher = StartedProcess.Start("dotnet", [Path.Combine(layout.Install, "Launcher.dll"), "--data-dir", dataDir, .. passed],
            layout.Install, output.WriteLine);
        // Ctrl+C reaches the launcher as well, which ends by itself; the demo waits for that and then cleans up.
        ConsoleCancelEventHandler keep = (_, e) => e.Cancel = true;
        Console.CancelKeyPress += keep;
        try
        {
            var exitCode = await launcher.WaitForExitAsync();
            Say($"the launcher ended with exit code {exitCode}");
            return exitCode;
        }
        finally
        {
            Console.CancelKeyPress -= keep;
        }
    }

    private void Step(string what) => output.WriteLine($"demo: [{++_step}/{Steps}] {what} ({_clock.Elapsed.TotalSeconds:0.0} s)");

    private void Say(string what) => output.WriteLine("demo:   " + what);

    private string Relative(string path) => Path.GetRelativePath(layout.Root, path);

    // A port nothing listens on: bound, read and let go at once.
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
