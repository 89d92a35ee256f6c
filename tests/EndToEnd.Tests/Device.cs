using System.Net;
using System.Net.Sockets;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// One player's machine: a copy of the install folder and its own data folder. The launcher runs headless from
/// it and ends once the game's first scene has run a frame, unless told otherwise.
/// </summary>
internal sealed class Device : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    private readonly TempFolder _folder = new();

    public Device(string install)
    {
        PackedSample.CopyFolder(install, Install);
        Directory.CreateDirectory(Data);
    }

    public string Install => _folder["install"];

    public string Data => _folder["data"];

    /// <summary>A file of the data folder, by its path there.</summary>
    public string DataFile(string relative) => Path.Combine(Data, relative);

    /// <summary>The update check goes to <paramref name="server"/>.</summary>
    public void PointAt(DevServerProcess server) => InstallSettings.PointAt(Install, server.Url, null, null);

    /// <summary>The update check goes to a loopback port where nothing listens.</summary>
    public void PointAtNothing()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        InstallSettings.PointAt(Install, $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndpoint).Port}", null, null);
    }

    /// <summary>Starts the launcher with <paramref name="arguments"/> (and the data folder); the caller waits or kills.</summary>
    public StartedProcess Start(params string[] arguments) =>
        StartedProcess.Start("dotnet", [Path.Combine(Install, "Launcher.dll"), "--data-dir", Data, .. arguments], Install);

    /// <summary>Runs the launcher headless to the game's first scene (or to its end); fails the test after 90 s.</summary>
    public async Task<LauncherRun> RunAsync(params string[] arguments)
    {
        using var launcher = Start(arguments.Length > 0 ? arguments : ["--headless", "--exit-on-first-scene"]);
        using var timeout = new CancellationTokenSource(RunTimeout);
        var exitCode = await launcher.WaitForExitAsync(timeout.Token);
        return new LauncherRun(exitCode, launcher.Lines);
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>What one launcher run printed, and how it ended.</summary>
internal sealed record LauncherRun(int ExitCode, IReadOnlyList<string> Lines)
{
    private const string Started = "PuzzleGame started, rules version ";

    /// <summary>The rules version the game said it started with; null when the game never started.</summary>
    public int? RulesVersion => Lines.Where(l => l.Contains(Started, StringComparison.Ordinal))
        .Select(l => (int?)int.Parse(l[(l.IndexOf(Started, StringComparison.Ordinal) + Started.Length)..].Trim(), System.Globalization.CultureInfo.InvariantCulture))
        .SingleOrDefault();

    public bool Says(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public override string ToString() => $"exit code {ExitCode}:{Environment.NewLine}{string.Join(Environment.NewLine, Lines)}";
}
