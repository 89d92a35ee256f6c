/*
 * Checks the launcher from outside by its exit code, its two output streams and what a run leaves
 * in the data folder. xUnit makes a new instance of the class for each test case, so no two cases
 * share `_data`. The expected codes are 0 for a finished run or the help, 1 without a display, 2
 * for a wrong argument, 3 for a folder in use and 4 for a folder that cannot be used. Runs that
 * may simply end go through `LauncherProcess`; a launcher that must stay alive, or sit behind a
 * read-only mount, is started through `ChildProcess`.
 */
using GameShell.Tests.Support;

namespace Launcher.Tests;

/// <summary>Runs the built launcher as its own process, as a player would start it.</summary>
public sealed class LauncherProcessTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public async Task Headless_run_reads_the_configuration_runs_the_frames_and_logs_to_the_data_folder()
    {
        var (exitCode, output, _) = await LauncherProcess.RunAsync("--headless", "--frames", "3", "--data-dir", _data.Path);

        Assert.Equal(0, exitCode);
        Assert.Contains("Launcher: version 1.0.0 (100000), package com.gameshell.puzzlegame, server debug, channel AllSDK", output);
        Assert.Contains("Launcher: stopped after 3 frames", output);
        var logFile = File.ReadAllText(Path.Combine(_data.Path, "Logs", "launcher.log"));
        Assert.Contains("GameConfig _instance = VersionName = 1.0.0", logFile);
    }

    [Fact]
    public async Task A_wrong_argument_exits_with_code_2_and_one_clear_line()
    {
        var (exitCode, output, error) = await LauncherProcess.RunAsync("--frames", "none", "--data-dir", _data.Path);

        Assert.Equal(2, exitCode);
        // Empty output and, below, an empty folder show that the arguments are judged before the
        // launcher prints its version line or creates a file.
        Assert.Equal("", output);
        Assert.StartsWith("Launcher: --frames needs a whole number of at least 1, not 'none'", error);
        Assert.Empty(Directory.GetFileSystemEntries(_data.Path));
    }

    [Fact]
    public async Task Help_lists_every_option_and_exits_with_code_0_touching_nothing()
    {
        var (exitCode, output, error) = await LauncherProcess.RunAsync("--help", "--data-dir", _data.Path);

        // `Assert.True` with a message puts the launcher's error text into the test report, which
        // a plain comparison of codes would not show.
        Assert.True(exitCode == 0, $"exit {exitCode}: {error}");
        Assert.Equal("", error);
        Assert.StartsWith("usage: Launcher ", output);
        // The newline and two spaces demand that an option opens its own line of the list, so a
        // mention in the usage line alone does not count.
        foreach (var option in new[] { "--headless", "--frames N", "--data-dir DIR", "--exit-on-first-scene", "--screenshot FILE", "--at-frame N", "--log-level LEVEL", "--help" })
            Assert.Contains("\n  " + option, output);
        Assert.Contains("GAMESHELL_DATA_DIR", output);
        Assert.Empty(Directory.GetFileSystemEntries(_data.Path));
    }

    [Fact]
    public async Task A_second_launcher_on_a_data_folder_in_use_says_so_and_touches_nothing()
    {
        // The high frame count only keeps this launcher alive while the second one is tried; the
        // `finally` block ends it long before it could matter.
        using var first = ChildProcess.Start(LauncherProcess.Launcher, "--headless", "--frames", "100000", "--data-dir", _data.Path);
        // Reading starts at once so that a full error pipe cannot block the launcher; the task is
        // awaited after the process has ended.
        var firstErrors = first.StandardError.ReadToEndAsync();
        try
        {
            // The order matters: the first launcher must be well into its start before the
            // snapshot, or files it still creates would look like the second launcher's doing.
            await WaitForLineAsync(first, "HotfixStarter,StartUpdate!");
            _ = first.StandardOutput.ReadToEndAsync(); // keeps its pipe from filling up
            var before = Snapshot();

            var (exitCode, output, error) = await LauncherProcess.RunAsync("--headless", "--data-dir", _data.Path);

            Assert.Equal(3, exitCode);
            Assert.Equal("", output);
            Assert.Equal($"Launcher: the data folder {Path.GetFullPath(_data.Path)} is in use by another launcher", error.Trim());
            Assert.Equal(before, Snapshot());
            // Had the first launcher ended by itself, the folder would no longer be in use and the
            // refusal above would prove nothing.
            Assert.False(first.HasExited);
        }
        finally
        {
            // Runs after a failed assertion too; otherwise the long-running launcher would outlive
            // the test and go on using the folder.
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
            await firstErrors;
        }

        // The first launcher was killed and could not tidy up, so exit code 0 here shows that its
        // claim on the folder ended with the process.
        var (again, _, _) = await LauncherProcess.RunAsync("--headless", "--frames", "1", "--data-dir", _data.Path);
        Assert.Equal(0, again);
    }

    public static TheoryData<string, bool> ReadOnlyFolders => new()
    {
        { "empty", false },
        { "holding the lock file of an earlier run", true },
    };

    [ReadOnlyMountTheory]
    [MemberData(nameof(ReadOnlyFolders))]
    public async Task A_read_only_data_folder_is_one_line_with_the_systems_error_and_exit_code_4(string label, bool earlierLock)
    {
        _ = label; // names the case in the test list
        // Written by the test process, outside the wrapper's mount, where the folder is still
        // writable. Opening an existing lock file and creating a new one are different operations,
        // and both must end in the same message.
        if (earlierLock)
            File.WriteAllText(Path.Combine(_data.Path, "launcher.lock"), "");

        var run = await ChildProcess.RunWrappedAsync(ReadOnlyMount.Wrapper(_data.Path), LauncherProcess.Launcher, "--headless", "--frames", "1", "--data-dir", _data.Path);

        Assert.True(run.ExitCode == 4, run.Output + run.Error);
        Assert.Equal("", run.Output);
        // Dropping empty entries keeps the final line break from counting as a second line, while
        // a stack trace would still fail the check.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Launcher: the data folder {Path.GetFullPath(_data.Path)} cannot be used: ", line);
        Assert.Contains("Read-only file system", line);
    }

    [Fact]
    public async Task A_file_where_the_data_folder_should_be_is_one_line_and_exit_code_4()
    {
        var file = _data.Write("not-a-folder");

        var (exitCode, output, error) = await LauncherProcess.RunAsync("--headless", "--frames", "1", "--data-dir", file);

        Assert.True(exitCode == 4, output + error);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Launcher: the data folder {file} cannot be used: ", line);
        // Unchanged content shows that the launcher did not overwrite or replace the file to make
        // room for a folder.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public async Task Without_a_display_a_window_start_says_so_in_one_line_and_exits_with_code_1()
    {
        // `env -u` removes DISPLAY for the child only, so the result is the same on a machine that
        // has a display.
        var (exitCode, output, error) = await LauncherProcess.RunWrappedAsync(["env", "-u", "DISPLAY"], "--frames", "3", "--data-dir", _data.Path);

        Assert.True(exitCode == 1, output + error);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Launcher: no window could be opened: there is no display (run with --headless, or under xvfb-run)", line);
        Assert.DoesNotContain("Launcher: stopped", output);
    }

    // The first launcher's own log grows meanwhile; everything else must stay as it was.
    private string[] Snapshot() =>
        [.. Directory.GetFiles(_data.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Where(f => !f.EndsWith("launcher.log", StringComparison.Ordinal))
            .Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks)];

    /// <summary>Reads the process's output (bounded in time) until a line holds <paramref name="part"/>.</summary>
    private static async Task WaitForLineAsync(System.Diagnostics.Process process, string part)
    {
        // One limit of 30 seconds covers the reads together, not each line. When it runs out, the
        // pending read throws a cancellation; when the process closes its output first, the loop
        // ends on null and the test fails below.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.Contains(part, StringComparison.Ordinal))
                return;
        }
        Assert.Fail($"the launcher ended before it logged '{part}'");
    }
}
