/*
 * Checks the demo tool from inside and from outside. The lock and price tests call WorkFolderLock
 * and RemoteConfigFolder directly on a temporary folder, while the window tests run tools/Demo
 * through dotnet run and judge it by its exit code, its printed lines and the files it leaves, one
 * of them a screenshot. The collection is shared with DevServerRunTests, and xUnit does not run
 * tests of one collection in parallel, so their dotnet run calls do not overlap.
 */
using System.Text.Json.Nodes;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The README's run command, as a user types it.</summary>
[Collection(RepositoryBuilds.Name)]
public sealed class DemoTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_demo_on_the_same_folder_says_it_is_in_use_and_touches_nothing()
    {
        // Held until the test ends, so the second Take meets a live lock, here from within the
        // same process.
        using var first = WorkFolderLock.Take(_folder.Path);

        var second = Assert.Throws<DemoFailedException>(() => WorkFolderLock.Take(_folder.Path));

        Assert.Equal($"another demo is running: {_folder.Path} and its data folder are in use; close its window first", second.Message);
    }

    [Fact]
    public void The_lock_goes_with_the_demo_that_held_it()
    {
        WorkFolderLock.Take(_folder.Path).Dispose();

        // Taking the lock is the whole check: it throws if the disposed one still held the folder.
        using var next = WorkFolderLock.Take(_folder.Path);
    }

    [Fact]
    public async Task The_printed_way_to_change_the_prices_makes_a_new_version_with_them_the_active_one()
    {
        RemoteConfigFolder.Write(_folder.Path);
        // Only the printed lines indented by two spaces and starting with echo are run, in their
        // printed order, each in a shell of its own with the work folder as current directory.
        var commands = RemoteConfigFolder.HowToChange(_folder.Path).Where(l => l.StartsWith("  echo ", StringComparison.Ordinal)).ToList();

        foreach (var command in commands)
        {
            using var shell = StartedProcess.Start("sh", ["-c", command.Trim()], _folder.Path);
            Assert.Equal(0, await shell.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token));
        }

        // Guards the loop above, which would pass without running anything if the filter matched
        // no line.
        Assert.Equal(2, commands.Count);
        Assert.Equal("demo-2", File.ReadAllText(_folder["active"]).Trim());
        var values = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder.Path, "versions", "demo-2.json")))!.AsObject();
        // The casts accept only JSON strings, so a price written as a bare number would throw
        // here.
        Assert.Equal(("3", "25", "120"), ((string?)values["classic_continue_chances"], (string?)values["classic_first_revive_gold_cost"],
            (string?)values["classic_second_revive_gold_cost"]));
    }

    [WindowFact]
    public async Task The_demo_shows_the_board_of_v2_in_its_window_after_the_update()
    {
        var shot = _folder["board.png"];
        var cellColor = CellColor("v2");
        var oldCellColor = CellColor("v1");

        // The wrapper's words come first, so command[0] is the program to start and the rest are
        // its arguments. The frame limit of 425 lies past the shot's frame 420, so the run does
        // not end before the picture is due.
        string[] command = [.. WindowDisplay.Wrapper!, "dotnet", "run", "--project", Path.Combine(BuiltOutputs.Root, "tools", "Demo"), "--",
            "--data-dir", _folder["data"], "--screenshot", shot, "--at-frame", "420", "--frames", "425"];
        using var demo = StartedProcess.Start(command[0], command[1..], BuiltOutputs.Root);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        var exitCode = await demo.WaitForExitAsync(timeout.Token);

        var said = string.Join(Environment.NewLine, demo.Lines);
        Assert.True(exitCode == 0, $"exit code {exitCode}:{Environment.NewLine}{said}");
        Assert.Contains("PuzzleGame started, rules version 2", said);
        Assert.Contains("demo:   development server stopped", said);
        var picture = PngPixels.Read(shot);
        // Both bounds are needed: the new colour has to cover a large area and the old one may
        // turn up only in a few stray pixels. The two themes' cell colours must differ by more
        // than 6 in at least one channel, or one pixel could count for both.
        Assert.True(Count(picture, cellColor) > 20000, $"the board's empty cells are not in v2's colour {cellColor}");
        Assert.True(Count(picture, oldCellColor) < 100, $"the board still shows v1's colour {oldCellColor}");
    }

    /// <summary>
    /// At 100 and 0 percent the player is surely in or out of the cohort, so the expected version
    /// does not depend on how players are divided.
    /// </summary>
    [WindowTheory]
    [InlineData("100", 2, "res_version=2")]
    [InlineData("0", 1, "res_version=1")]
    public async Task The_demo_with_a_rollout_offers_v2_to_the_cohort_and_v1_to_everyone_else(string percent, int rulesVersion, string answered)
    {
        string[] command = [.. WindowDisplay.Wrapper!, "dotnet", "run", "--project", Path.Combine(BuiltOutputs.Root, "tools", "Demo"), "--",
            "--data-dir", _folder["data"], "--rollout", percent, "--exit-on-first-scene"];
        using var demo = StartedProcess.Start(command[0], command[1..], BuiltOutputs.Root);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        var exitCode = await demo.WaitForExitAsync(timeout.Token);

        var said = string.Join(Environment.NewLine, demo.Lines);
        Assert.True(exitCode == 0, $"exit code {exitCode}:{Environment.NewLine}{said}");
        Assert.Contains($"offered to {percent} % of players", said);
        Assert.Contains("demo:   server: DevServer,POST /hot_update_check,200,", said);
        // Stricter than the check before it: the offered version must stand on the same line as
        // the successful update check.
        Assert.Contains(demo.Lines, l => l.StartsWith("demo:   server: DevServer,POST /hot_update_check,200,", StringComparison.Ordinal) && l.Contains(answered, StringComparison.Ordinal));
        Assert.Contains($"PuzzleGame started, rules version {rulesVersion}", said);
        // The cohorts are the same at every run: the release file is made afresh, with the demo's own cohort key.
        var release = JsonNode.Parse(File.ReadAllText(Path.Combine(new RepositoryLayout(BuiltOutputs.Root).Publish + "-rollout", "release.json")))!;
        Assert.Equal(DemoRunner.CohortKey, (string)release["cohortKey"]!);
    }

    private static string CellColor(string version) =>
        (string)JsonNode.Parse(File.ReadAllText(Path.Combine(BuiltOutputs.Samples, "content", version, "startscene", "theme.json")))!["cell"]!;

    /// <summary>How many pixels have the colour "#RRGGBB", give or take 3 in each channel.</summary>
    private static int Count(PngPixels picture, string color)
    {
        // For "#1A2B3C" the slices are 1A, 2B and 3C, read as hexadecimal: 26, 43 and 60. A red
        // value from 23 to 29 then matches.
        var (r, g, b) = (Convert.ToInt32(color[1..3], 16), Convert.ToInt32(color[3..5], 16), Convert.ToInt32(color[5..7], 16));
        var count = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var p = picture[x, y];
                if (Math.Abs(p.R - r) <= 3 && Math.Abs(p.G - g) <= 3 && Math.Abs(p.B - b) <= 3)
                    count++;
            }
        }
        return count;
    }
}
