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
    public void PointAtNothing() => InstallSettings.PointAt(Install, $"http://127.0.0.1:{LoopbackPort.Free()}", null, null);

    /// <summary>Sets one member of the install's Resources/shellsettings.json, as a build with that setting would hold it.</summary>
    public void SetSetting(string name, System.Text.Json.Nodes.JsonNode value)
    {
        var file = Path.Combine(Install, "Resources", "shellsettings.json");
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        settings[name] = value;
        File.WriteAllText(file, settings.ToJsonString());
    }

    /// <summary>Starts the launcher with <paramref name="arguments"/> (and the data folder); the caller waits or kills.</summary>
    public StartedProcess Start(params string[] arguments) => Launch(arguments, null);

    /// <summary>Starts the launcher with its window on <paramref name="display"/>; the caller waits, closes or kills.</summary>
    public StartedProcess StartOn(TestDisplay display, params string[] arguments) => Launch(arguments, display.Environment);

    /// <summary>
    /// Starts the launcher under strace, which sends it SIGKILL when it first renames one of
    /// <paramref name="killAtSources"/> away (strace matches a rename by the path it moves from), before the rename
    /// happens; the caller waits for the end.
    /// </summary>
    public StartedProcess StartKilledAtRenameOf(IEnumerable<string> killAtSources, params string[] arguments) =>
        StartKilledAt("rename,renameat,renameat2", killAtSources, arguments);

    /// <summary>
    /// Starts the launcher under strace, which sends it SIGKILL at its first system call of <paramref name="calls"/>
    /// (a comma-separated list, such as "unlink,unlinkat") on one of <paramref name="paths"/>, before the call happens.
    /// </summary>
    public StartedProcess StartKilledAt(string calls, IEnumerable<string> paths, params string[] arguments) =>
        StartInjected(calls, paths, "signal=KILL:when=1", arguments);

    /// <summary>
    /// Starts the launcher under strace, which makes every rename of one of <paramref name="failingSources"/> away fail
    /// with EACCES, as a file held by a virus scanner does; the caller waits for the end.
    /// </summary>
    public StartedProcess StartWithRenamesFailingOf(IEnumerable<string> failingSources, params string[] arguments) =>
        StartInjected("rename,renameat,renameat2", failingSources, "error=EACCES", arguments);

    private StartedProcess StartInjected(string calls, IEnumerable<string> paths, string injection, string[] arguments)
    {
        string[] trace = ["-f", "-qq", "-o", "/dev/null", "-e", "trace=" + calls, .. paths.SelectMany(path => new[] { "-P", path }),
            "-e", "inject=" + calls + ":" + injection];
        return StartedProcess.Start("/usr/bin/strace", [.. trace, "dotnet", Path.Combine(Install, "Launcher.dll"), "--data-dir", Data, .. arguments], Install);
    }

    private StartedProcess Launch(string[] arguments, IReadOnlyDictionary<string, string>? environment) =>
        StartedProcess.Start("dotnet", [Path.Combine(Install, "Launcher.dll"), "--data-dir", Data, .. arguments], Install, environment: environment);

    /// <summary>Runs the launcher headless to the game's first scene (or to its end); fails the test after 90 s.</summary>
    public Task<LauncherRun> RunAsync(params string[] arguments) =>
        RunToEndAsync(Start(arguments.Length > 0 ? arguments : ["--headless", "--exit-on-first-scene"]));

    /// <summary>Runs the launcher with its window on <paramref name="display"/> to its end; fails the test after 90 s.</summary>
    public Task<LauncherRun> RunOnAsync(TestDisplay display, params string[] arguments) => RunToEndAsync(StartOn(display, arguments));

    /// <summary>Waits for a launcher started here to end; fails the test after 90 s.</summary>
    public static async Task<LauncherRun> RunToEndAsync(StartedProcess started)
    {
        using var launcher = started;
        using var timeout = new CancellationTokenSource(RunTimeout);
        var exitCode = await launcher.WaitForExitAsync(timeout.Token);
        return new LauncherRun(exitCode, launcher.Lines);
    }

    /// <summary>
    /// The files the temporary manifest of a download in progress lists as done: its file and the record of those
    /// finished since it was last saved, one JSON entry a line (a torn last line left out).
    /// </summary>
    public string[] Staged()
    {
        var manifest = DataFile("AssetBundles_Downloaded/ABconfig.json");
        var record = manifest + ".done";
        try
        {
            var names = File.Exists(manifest) ? ManifestFile.Entries(manifest).Keys.ToList() : [];
            if (File.Exists(record))
                names.AddRange(File.ReadAllText(record).Split('\n')[..^1].Select(line => (string)System.Text.Json.Nodes.JsonNode.Parse(line)!["bundleName"]!));
            return [.. names.Distinct()];
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            // Caught between two writes; the next look sees it whole.
            return [];
        }
    }

    /// <summary>The length of the hidden file a bundle is being downloaded into, or 0.</summary>
    public long PartialLength(string bundle)
    {
        var partial = DataFile($"AssetBundles_Downloaded/.{bundle}.download");
        return File.Exists(partial) ? new FileInfo(partial).Length : 0;
    }

    /// <summary>
    /// Fails the test unless each of <paramref name="files"/> lies in the data folder's <paramref name="folder"/> (the
    /// installed bundles unless told) with the bytes it has in <paramref name="published"/>.
    /// </summary>
    public void AssertInstalledAs(string published, IEnumerable<string> files, string folder = "AssetBundles")
    {
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(published, file)).AsSpan().SequenceEqual(File.ReadAllBytes(DataFile(folder + "/" + file))),
                $"{file} in {folder} is not the published one");
    }

    /// <summary>Looks at <paramref name="state"/> every 100 ms of real time, for at most 30 s or until the launcher ends.</summary>
    public static async Task<bool> WaitForAsync(StartedProcess launcher, Func<bool> state)
    {
        for (var i = 0; i < 300 && !launcher.HasExited; i++)
        {
            if (state())
                return true;
            await Task.Delay(100);
        }
        return false;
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

    /// <summary>The resource version the launcher said its first scene started with; null when no first scene ran.</summary>
    public int? ResourceVersion => Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, "Launcher: first scene .* resource version (-?[0-9]+),"))
        .Where(m => m.Success)
        .Select(m => (int?)int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
        .SingleOrDefault();

    /// <summary>The file the game said it took its art from; null when it said none.</summary>
    public string? ArtFile => Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, "PuzzleGame: art from (.*)$"))
        .Where(m => m.Success).Select(m => m.Groups[1].Value.Trim()).SingleOrDefault();

    public bool Says(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public override string ToString() => $"exit code {ExitCode}:{Environment.NewLine}{string.Join(Environment.NewLine, Lines)}";
}
