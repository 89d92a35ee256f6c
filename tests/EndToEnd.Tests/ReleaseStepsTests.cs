using System.Diagnostics;
using System.Globalization;
using System.Reflection.PortableExecutable;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The README's release steps, command by command as it prints them, on a copy of the minimal game. Only what a
/// test must change is changed: GAMESHELL is this checkout; the keys folder is one of the test's own; ports 5080
/// and 8080 become free ones wherever they are named (the commands, the copy's pack.json, and nginx's configuration,
/// whose listen line moves to 127.0.0.1 as in the other nginx tests); the update server, which stays in the foreground, is started in the background until it
/// says where it listens. Each command runs in bash with the variables the commands before it exported, as in one
/// terminal, a data folder of its own for the launcher (GAMESHELL_DATA_DIR), and no build server left running.
/// </summary>
[Collection(RepositoryBuilds.Name)]
public sealed partial class ReleaseStepsTests : IDisposable
{
    private const string Heading = "## Make a release of your own game";
    private const string NginxConfiguration = "\"$GAMESHELL/deploy/nginx/nginx.conf\"";
    private const string KeysFolder = "~/mygame-keys";
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromMinutes(5);

    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, int> _ports = new() { ["5080"] = LoopbackPort.Free(), ["8080"] = LoopbackPort.Free() };
    private readonly List<StartedProcess> _servers = [];

    private string Game => _folder["mygame"];

    public void Dispose()
    {
        foreach (var server in _servers)
            server.Dispose();
        StopLeftNginx();
        _folder.Dispose();
    }

    [NginxFact]
    [UnsupportedOSPlatform("windows")]
    public async Task The_printed_steps_ship_an_install_that_takes_the_update_they_publish()
    {
        // nginx started by root reads the files as "nobody", which the README asks to be able to: so must it here.
        File.SetUnixFileMode(_folder.Path, File.GetUnixFileMode(_folder.Path) | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        MinimalGameSource.CopyTo(Game);
        var project = Path.Combine(Game, "pack.json");
        File.WriteAllText(project, WithFreePorts(File.ReadAllText(project)));
        File.WriteAllText(_folder["nginx.conf"], NginxServer.ConfigurationOn(_ports["8080"]));

        var exports = "";
        var said = new Dictionary<string, IReadOnlyList<string>>();
        StartedProcess? updateServer = null;
        foreach (var printed in MarkdownBlocks.Commands(MarkdownBlocks.Of("README.md", Heading)))
        {
            var command = Substitute(printed);
            if (command.StartsWith("export ", StringComparison.Ordinal))
            {
                exports += command + "\n";
                continue;
            }
            var process = Start(exports + command);
            if (command.Contains("server/UpdateServer", StringComparison.Ordinal))
            {
                _servers.Add(process);
                var listening = await process.WaitForLineAsync(l => l.Contains($"Now listening on: http://127.0.0.1:{_ports["5080"]}\"", StringComparison.Ordinal), CommandTimeout);
                Assert.True(listening is not null, Report(printed, process.Lines));
                updateServer = process;
                continue;
            }
            using var timeout = new CancellationTokenSource(CommandTimeout);
            var exitCode = await process.WaitForExitAsync(timeout.Token);
            Assert.True(exitCode == 0, $"exit code {exitCode}: " + Report(printed, process.Lines));
            said[printed] = process.Lines;
            process.Dispose();
        }

        var launcher = string.Join("\n", said.Single(c => c.Key.Contains("Launcher.dll", StringComparison.Ordinal)).Value);
        Assert.Contains("[INFO] MinimalGame 1.1.0 started: Hello from the start-scene bundle", launcher);
        Assert.Contains("first scene startScene at frame", launcher);
        Assert.Contains("resource version 2, code files QuorrelDll.dll.bytes (packaged), PuzzleGame.dll.bytes (downloaded)", launcher);
        Assert.True(IsReadyToRun(Path.Combine(Game, "out", "dist", "Launcher.dll")), "the shipped launcher is not the ahead-of-time compiled one");
        // The check came to the update server; the files came from nginx, never from the update server's own content path.
        Assert.Contains(updateServer!.Lines, l => l.Contains("\"Path\":\"/hot_update_check\",\"Status\":200,", StringComparison.Ordinal)
            && l.Contains("res_version=2,force=False", StringComparison.Ordinal));
        Assert.DoesNotContain(updateServer.Lines, l => l.Contains("GET /content", StringComparison.Ordinal));
        await AssertDataFileDecodesBackAsync();
    }

    private string Substitute(string printed)
    {
        var command = FreePort().Replace(printed, match => _ports[match.Value].ToString(CultureInfo.InvariantCulture));
        if (command.StartsWith("export GAMESHELL=", StringComparison.Ordinal))
            return "export GAMESHELL=" + Quoted(BuiltOutputs.Root);
        return command.Replace(NginxConfiguration, Quoted(_folder["nginx.conf"]), StringComparison.Ordinal)
            .Replace(KeysFolder, Quoted(_folder["mygame-keys"]), StringComparison.Ordinal);
    }

    private string WithFreePorts(string text) => FreePort().Replace(text, match => _ports[match.Value].ToString(CultureInfo.InvariantCulture));

    private StartedProcess Start(string script)
    {
        var nginxFolder = Path.GetDirectoryName(NginxServer.Executable)!;
        return StartedProcess.Start("bash", ["-c", script], Game, environment: new Dictionary<string, string>
        {
            ["GAMESHELL_DATA_DIR"] = _folder["data"],
            ["PATH"] = Environment.GetEnvironmentVariable("PATH") + Path.PathSeparator + nginxFolder,
            ["MSBUILDDISABLENODEREUSE"] = "1",
            ["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0",
        });
    }

    // The encoded file is what the data-file format says: the packager's decode gives back the very bytes.
    private async Task AssertDataFileDecodesBackAsync()
    {
        var back = _folder["greeting.back.json"];
        var decode = await Tools.Packager("decode", Path.Combine(Game, "out", "greeting.bytes"), back,
            "--keys", _folder["mygame-keys"], "--settings", Path.Combine(Game, "out", "dist", "Resources", "shellsettings.json"));
        Assert.True(decode.ExitCode == 0, decode.Error);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Game, "out", "greeting.json")), File.ReadAllBytes(back));
    }

    // The printed stop command ends nginx; one left by a failed step is ended here, by the id it wrote.
    private void StopLeftNginx()
    {
        var pidFile = Path.Combine(Game, "out", "logs", "nginx.pid");
        if (!File.Exists(pidFile) || !int.TryParse(File.ReadAllText(pidFile).Trim(), CultureInfo.InvariantCulture, out var pid))
            return;
        try
        {
            using var nginx = Process.GetProcessById(pid);
            if (nginx.ProcessName == "nginx")
                nginx.Kill();
        }
        catch (ArgumentException)
        {
            // It has ended.
        }
    }

    private static bool IsReadyToRun(string assembly)
    {
        using var reader = new PEReader(File.OpenRead(assembly));
        return reader.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    private static string Quoted(string path) => "'" + path.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static string Report(string command, IReadOnlyList<string> lines) =>
        command + Environment.NewLine + string.Join(Environment.NewLine, lines.TakeLast(40));

    [GeneratedRegex(@"\b(5080|8080)\b")]
    private static partial Regex FreePort();
}
