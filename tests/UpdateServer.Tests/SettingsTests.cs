/*
 * Starts the update server as a separate process with settings it cannot use, and checks that it
 * ends by itself with exit code 2 and prints a line naming the wrong setting. Each test builds its
 * own temporary root holding a publish folder and a shell settings file, so only the setting under
 * test is unusable. The settings travel as command line arguments, and the server's output comes
 * back as lines once the process has ended.
 */
using GameShell.Demo;
using GameShell.Tests.Support;

namespace UpdateServer.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// An empty value and a path that does not exist are different cases with different messages.
    /// The two path messages are given only up to the opening quote, because what follows depends
    /// on the temporary folder.
    /// </summary>
    [Theory]
    [InlineData("", "shellsettings.json", "UpdateServer:ContentFolder and UpdateServer:ShellSettingsFile are required.")]
    [InlineData("missing", "shellsettings.json", "The content folder '")]
    [InlineData("publish", "", "UpdateServer:ContentFolder and UpdateServer:ShellSettingsFile are required.")]
    [InlineData("publish", "missing.json", "The settings file '")]
    public async Task Unusable_settings_stop_the_start_with_exit_code_2_and_say_what_is_wrong(string content, string shellSettings, string says)
    {
        using var root = new TempFolder();
        Directory.CreateDirectory(Path.Combine(root.Path, "publish"));
        File.WriteAllText(Path.Combine(root.Path, "shellsettings.json"), "{\"PayloadSubstitutes\":\"-_.\"}");
        // An empty name has to stay empty: Path.Combine(root.Path, "") gives the root itself, a
        // folder that exists, and the row would no longer test a missing setting.
        string Full(string name) => name.Length == 0 ? "" : Path.Combine(root.Path, name);
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        var (exitCode, lines) = await StartedProcess.RunAsync("dotnet", [RunningUpdateServer.Program, "--urls", "http://127.0.0.1:0",
            "--UpdateServer:ContentFolder", Full(content), "--UpdateServer:ShellSettingsFile", Full(shellSettings)], root.Path, bound.Token);

        Assert.Equal(2, exitCode);
        Assert.Contains(lines, line => line.StartsWith(says, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_content_mirror_that_is_no_web_address_stops_the_start()
    {
        using var root = new TempFolder();
        Directory.CreateDirectory(Path.Combine(root.Path, "publish"));
        File.WriteAllText(Path.Combine(root.Path, "shellsettings.json"), "{\"PayloadSubstitutes\":\"-_.\"}");
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        var (exitCode, lines) = await StartedProcess.RunAsync("dotnet", [RunningUpdateServer.Program, "--urls", "http://127.0.0.1:0",
            "--UpdateServer:ContentFolder", Path.Combine(root.Path, "publish"), "--UpdateServer:ShellSettingsFile", Path.Combine(root.Path, "shellsettings.json"),
            "--UpdateServer:ContentMirrors:0", "https://cdn1.example.com/game", "--UpdateServer:ContentMirrors:1", "file:///srv/publish"], root.Path, bound.Token);

        Assert.Equal(2, exitCode);
        // The first mirror is a usable https URL and the second is not, so the message has to
        // quote the entry that is wrong.
        Assert.Contains(lines, line => line.StartsWith("UpdateServer:ContentMirrors takes absolute http or https URLs", StringComparison.Ordinal)
            && line.Contains("'file:///srv/publish'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_change_feed_wait_too_short_to_hold_requests_stops_the_start()
    {
        using var root = new TempFolder();
        Directory.CreateDirectory(Path.Combine(root.Path, "publish"));
        File.WriteAllText(Path.Combine(root.Path, "shellsettings.json"), "{\"PayloadSubstitutes\":\"-_.\"}");
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        var (exitCode, lines) = await StartedProcess.RunAsync("dotnet", [RunningUpdateServer.Program, "--urls", "http://127.0.0.1:0",
            "--UpdateServer:ContentFolder", Path.Combine(root.Path, "publish"), "--UpdateServer:ShellSettingsFile", Path.Combine(root.Path, "shellsettings.json"),
            "--UpdateServer:ConfigFeed:MaxWaitSeconds", "0"], root.Path, bound.Token);

        Assert.Equal(2, exitCode);
        // This compares whole lines, not parts of them, so the limits and the refused value must
        // be worded exactly like this.
        Assert.Contains("UpdateServer:ConfigFeed:MaxWaitSeconds takes 10 to 300, not 0.", lines);
    }
}
