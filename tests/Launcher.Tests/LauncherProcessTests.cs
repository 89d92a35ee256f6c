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
        Assert.Equal("", output);
        Assert.StartsWith("Launcher: --frames needs a whole number of at least 1, not 'none'", error);
        Assert.Empty(Directory.GetFileSystemEntries(_data.Path));
    }
}
