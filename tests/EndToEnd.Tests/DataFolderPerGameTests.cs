/*
 * Builds two test games with different package names, gives both launchers the same home folder
 * through environment variables, and checks that each keeps its own data folder under GameShell.
 * The first launcher is left running while the second starts, runs its first scene and exits, so a
 * folder or lock shared by both would make the second fail. The theory repeats this with
 * XDG_DATA_HOME set and with it empty, when the expected root is .local/share in the home folder.
 */
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>Two games built with the shell on one machine, each started as a player starts it: without --data-dir.</summary>
public sealed class DataFolderPerGameTests : IDisposable
{
    private const string OtherPackage = "com.example.othergame";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Road _testGame = new();
    private readonly Road _otherGame = new();
    private readonly TempFolder _home = new();

    public void Dispose()
    {
        _testGame.Dispose();
        _otherGame.Dispose();
        _home.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Each_game_gets_a_data_folder_named_after_its_package_and_neither_blocks_the_other(bool withXdgDataHome)
    {
        // Built from the default project, whose package name the assertions below expect to be
        // com.gameshell.testgame.
        await _testGame.BuildAsync();
        var other = TestGameProject.Create(Tools.LauncherFolder);
        other["gameConfig"]!["PackageName"] = OtherPackage;
        other["gameConfig"]!["AppName"] = "Other Game";
        await _otherGame.BuildAsync(other);
        Directory.CreateDirectory(_home["home"]);
        var root = withXdgDataHome ? _home["xdg"] : _home["home"] + "/.local/share";
        // All three variables are given in both cases, so that values set on the machine running
        // the tests cannot steer the launchers elsewhere.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = _home["home"],
            ["XDG_DATA_HOME"] = withXdgDataHome ? _home["xdg"] : "",
            ["GAMESHELL_DATA_DIR"] = "",
        };

        // The first game keeps running (no frame limit) and holds its folder while the second one starts.
        using var first = StartedProcess.Start("dotnet", [Path.Combine(_testGame.Dist, "Launcher.dll"), "--headless"], _testGame.Dist,
            environment: environment);
        Assert.NotNull(await first.WaitForLineAsync(line => line.Contains("TestGame: start scene running", StringComparison.Ordinal), StartTimeout));
        using var second = StartedProcess.Start("dotnet", [Path.Combine(_otherGame.Dist, "Launcher.dll"), "--headless", "--exit-on-first-scene"],
            _otherGame.Dist, environment: environment);
        using var timeout = new CancellationTokenSource(StartTimeout);
        var exitCode = await second.WaitForExitAsync(timeout.Token);

        var said = string.Join(Environment.NewLine, second.Lines);
        Assert.True(exitCode == 0, $"exit code {exitCode}:{Environment.NewLine}{said}");
        Assert.Contains("TestGame: start scene running", said);
        // Read after the second game has ended: if the first is still running now, the two did
        // overlap for the second's whole run.
        Assert.False(first.HasExited);
        Assert.Contains($"Launcher: data folder {root}/GameShell/com.gameshell.testgame", string.Join("\n", first.Lines));
        Assert.Contains($"Launcher: data folder {root}/GameShell/{OtherPackage}", said);
        foreach (var package in new[] { "com.gameshell.testgame", OtherPackage })
        {
            Assert.True(File.Exists($"{root}/GameShell/{package}/HotfixInfoFile.json"), $"{package} has no version record of its own");
            Assert.True(File.Exists($"{root}/GameShell/{package}/Logs/launcher.log"), $"{package} has no log of its own");
        }
        // The list is compared in full, so a stray third folder fails the test as well.
        Assert.Equal(["com.example.othergame", "com.gameshell.testgame"],
            Directory.GetDirectories(root + "/GameShell").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
