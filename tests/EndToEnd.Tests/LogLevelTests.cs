/*
 * Builds a test game whose router does not answer, starts it and checks which lines it prints.
 * BuildOfflineAsync puts the log level into the project before the build; one test launches with
 * that level alone, the other adds --log-level on the command line. Both expect exit code 0, so
 * the failed update check must not stop the start.
 */
using System.Text.RegularExpressions;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The build configuration's log level, and the launcher's option over it, on an offline start of the test game.</summary>
public sealed partial class LogLevelTests : IDisposable
{
    private readonly Road _road = new();

    public void Dispose() => _road.Dispose();

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(WARN|ERROR)\] ")]
    private static partial Regex WarningOrError();

    [Fact]
    public async Task At_warning_an_offline_start_prints_and_logs_only_what_went_wrong()
    {
        await BuildOfflineAsync("Warning");

        var run = await _road.LaunchAsync();

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Equal("", run.Output);
        var lines = Lines(run.Error);
        Assert.Contains(lines, line => line.Contains("httpRequest error,url:http://127.0.0.1:9/GetRouter", StringComparison.Ordinal));
        // Each line needs its own timestamp and level, so a message that runs over several lines
        // would fail here.
        Assert.All(lines, line => Assert.Matches(WarningOrError(), line));
        Assert.DoesNotContain("device_id", run.Error, StringComparison.Ordinal);
        // The log file must hold the same lines as standard error, in the same order.
        Assert.Equal(lines, Lines(File.ReadAllText(Path.Combine(_road.Data, "Logs", "launcher.log"))));
    }

    [Fact]
    public async Task The_option_overrides_the_build_configuration()
    {
        await BuildOfflineAsync("Warning");

        var run = await ChildProcess.RunAsync(Path.Combine(_road.Dist, "Launcher.dll"),
            "--headless", "--exit-on-first-scene", "--data-dir", _road.Data, "--log-level", "Info");

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // This line and the next two are absent at Warning, so their presence shows that the
        // option won. The failed request is logged at either level.
        Assert.Single(run.Lines("GameConfig _instance = VersionName = 1.2.0"));
        Assert.Single(run.Lines("ProtoId = GetRouter,requestMsg.State = Requesting"));
        Assert.Single(run.Lines("Launcher: first scene startScene at frame"));
        Assert.Single(run.Lines("httpRequest error,url:http://127.0.0.1:9/GetRouter"));
    }

    /// <summary>The test game with the update check on and nothing listening at its router.</summary>
    private Task BuildOfflineAsync(string logLevel)
    {
        var project = TestGameProject.Create(Tools.LauncherFolder);
        project["gameConfig"]!["EnableNetwork"] = true;
        project["gameConfig"]!["LogLevel"] = logLevel;
        return _road.BuildAsync(project);
    }

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, so console and file text
    /// compare equal.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
