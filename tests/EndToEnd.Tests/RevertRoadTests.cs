/*
 * Runs the packed launcher start after start on one data folder and checks which set of files is
 * in force after an update fails, is killed or is proven. Tests begin from a proven v2, then serve
 * v3 or v4, so the order of runs is the scenario and a run depends on the files the one before it
 * left. UpdateProofSeconds steers proof: 0 lets a short run prove its set, 600 keeps it unproven.
 * Results are read from exit codes, printed lines, UpdateOutcome.json and the folders AssetBundles
 * and AssetBundles_Kept. The kill rows copy one saved data folder, made on first use by
 * FailedV3DataAsync.
 */
using GameShell.Demo;

namespace EndToEnd.Tests;

/// <summary>
/// Updates that break the game on the player's machine: v3, whose first scene throws, installed over v2; v4, which
/// runs. A set that fails before it is proven is reverted at the next start, whole even when that start is killed.
/// </summary>
[Collection(SampleCollection.Name)]
public sealed class RevertRoadTests(PackedSample sample) : IDisposable
{
    /// <summary>
    /// Matched as part of a printed line. Tests use its presence as the sign of proof and its
    /// absence as the sign that a set is still on trial.
    /// </summary>
    private const string Proven = "ResourceUpdateManager,the installed set is proven,the kept files are dropped";
    /// <summary>
    /// Ends at the colon because the launcher puts the reason right after it; the v3 test appends
    /// the failure text it expects there.
    /// </summary>
    private const string RevertedV3 = "ResourceUpdateManager,the update to ResVersion 3 is reverted to ResVersion 2,it failed before it was proven:";

    // The data folder after v2 was proven and v3 installed and failed, made once for the revert kill rows.
    private static Task<string>? s_failedV3;

    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so the device and its data folder
    /// are not shared between them; only the static task above is.
    /// </summary>
    private readonly Device _device = sample.NewDevice();
    private readonly DevServers _servers = new();

    public void Dispose()
    {
        _servers.Dispose();
        _device.Dispose();
    }

    /// <summary>
    /// Without a name this is the kept folder itself, with one a file in it: Kept("startscene.ab")
    /// is AssetBundles_Kept/startscene.ab in the data folder.
    /// </summary>
    private string Kept(string name = "") => _device.DataFile("AssetBundles_Kept" + (name.Length > 0 ? "/" + name : ""));

    /// <summary>
    /// Three starts on one device: the first installs v3 and fails with exit code 1, the second
    /// reverts to v2 and runs it, the third installs v4 from another server and proves it.
    /// </summary>
    [Fact]
    public async Task A_v3_whose_first_scene_throws_is_reverted_to_v2_byte_for_byte_not_fetched_again_and_v4_then_installs_and_is_proven()
    {
        await InstallProvenV2Async(_device);
        var v3 = await sample.BrokenV3;
        var server = await _servers.ServeAsync(_device, v3);

        var failed = await _device.RunAsync();

        Assert.True(failed.ExitCode == 1, failed.ToString());
        // Runs on v2 report rules version 2, so 1 shows that v3's code was really in force when
        // the scene threw.
        Assert.Equal(1, failed.RulesVersion);
        Assert.True(failed.Says("HotfixStarter,ChangeScene,the first scene startScene failed in its first frame: PuzzleGame.PuzzleGameRoot threw System.IO.InvalidDataException"), failed.ToString());
        // What v3 replaced, kept beside it.
        _device.AssertInstalledAs(sample.Published, ["QuorrelDll.dll.bytes", "startscene.ab"], "AssetBundles_Kept");
        // Marks how far the server's output had come, so that the check below sees only what the
        // reverting start asked for and not v3's first download.
        var requests = server.Lines.Count;

        var reverted = await _device.RunAsync();

        Assert.True(reverted.ExitCode == 0, reverted.ToString());
        Assert.Equal(2, reverted.RulesVersion);
        Assert.Equal(2, reverted.ResourceVersion);
        AssertV2InForce();
        var warning = Assert.Single(reverted.Lines, l => l.Contains("is reverted to", StringComparison.Ordinal));
        // The reason is the text the earlier start printed, so it has to outlive that process and
        // reach the next one through the data folder.
        Assert.Contains(RevertedV3 + "HotfixStarter,ChangeScene,the first scene startScene failed in its first frame: PuzzleGame.PuzzleGameRoot threw System.IO.InvalidDataException", warning);
        // A revert is no failed start: neither the final error line nor an update message may
        // appear.
        Assert.False(reverted.Says("the start cannot go on") || reverted.Says("ShowUpdateFailed") || reverted.Says("ShowMessage"), reverted.ToString());
        Assert.True(reverted.Says("ResourceUpdateManager,the server manifest is not installed,this device reverted it before,ResVersion:3"), reverted.ToString());
        // ABconfig.json may still be fetched, as the manifest is what shows that the server offers
        // ResVersion 3 again. A request for any other content would mean that the reverted set is
        // being downloaded once more.
        Assert.DoesNotContain(server.Lines.Skip(requests), l => l.StartsWith("DevServer,GET /content/", StringComparison.Ordinal) && !l.Contains("/ABconfig.json", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Kept()));
        // The version recorded with a revert is the one now in force, 2, not the failed 3.
        Assert.Contains("\"Outcome\":\"reverted\",\"ResVersion\":2,", File.ReadAllText(_device.DataFile("UpdateOutcome.json")));

        var v4 = await sample.V4;
        await _servers.ServeAsync(_device, v4);
        var updated = await _device.RunAsync();

        Assert.True(updated.ExitCode == 0, updated.ToString());
        Assert.Equal(4, updated.ResourceVersion);
        Assert.True(updated.Says(Proven), updated.ToString());
        _device.AssertInstalledAs(v4, ["startscene.ab", "QuorrelDll.dll.bytes", "PuzzleGame.dll.bytes", "art.ab"]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(v4, "ABconfig.json")), File.ReadAllBytes(_device.DataFile("ABconfig.json")));
        Assert.False(Directory.Exists(Kept()));
        Assert.StartsWith("{\"Outcome\":\"proven\",\"ResVersion\":4,", File.ReadAllText(_device.DataFile("UpdateOutcome.json")));
    }

    [Fact]
    public async Task A_set_is_kept_for_until_it_is_proven_and_a_set_proven_once_drops_its_kept_files()
    {
        await InstallProvenV2Async(_device);
        // Ten minutes is far longer than a test run, so the run below installs v4 and ends in
        // order without proving it.
        _device.SetSetting("UpdateProofSeconds", 600);
        await _servers.ServeAsync(_device, await sample.V4);

        var unproven = await _device.RunAsync();

        Assert.True(unproven.ExitCode == 0, unproven.ToString());
        Assert.Equal(4, unproven.ResourceVersion);
        Assert.False(unproven.Says(Proven), unproven.ToString());
        _device.AssertInstalledAs(sample.Published, ["startscene.ab"], "AssetBundles_Kept");
        // The full listing of the kept folder: v4 replaced only startscene.ab of v2, and two
        // manifest files stand beside it. Ordinal order puts the capital A before the small s.
        Assert.Equal(["ABconfig.json.kept", "ABconfig.json.trial", "startscene.ab"], Directory.GetFiles(Kept()).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Nothing is served anew; the same installed v4 is started again and only the proof time
        // differs, so this start proves it.
        _device.SetSetting("UpdateProofSeconds", 0);
        var proven = await _device.RunAsync();

        Assert.True(proven.Says(Proven), proven.ToString());
        Assert.False(Directory.Exists(Kept()));
        // With 600 seconds again, this start cannot prove the set by itself; it has to rest on the
        // proof the start before it left.
        _device.SetSetting("UpdateProofSeconds", 600);
        var later = await _device.RunAsync();

        Assert.Equal(4, later.ResourceVersion);
        Assert.False(later.Says("is reverted to"), later.ToString());
    }

    [Fact]
    public async Task A_set_whose_starts_are_killed_twice_before_proof_is_reverted()
    {
        await InstallProvenV2Async(_device);
        _device.SetSetting("UpdateProofSeconds", 600);
        await _servers.ServeAsync(_device, await sample.V4);

        // Two deaths in a row are the limit: the starts in this loop still run v4, and the third
        // start, after the loop, does the revert.
        for (var start = 1; start <= 2; start++)
        {
            // Started without --exit-on-first-scene, so that it is still running when Kill comes
            // and does not end in order by itself.
            using var launcher = _device.Start("--headless");
            Assert.True(await Device.WaitForAsync(launcher, () => launcher.Lines.Any(l => l.Contains("Launcher: first scene", StringComparison.Ordinal))),
                "start " + start + " never reached its first scene:" + Environment.NewLine + string.Join(Environment.NewLine, launcher.Lines));
            launcher.Kill();
            // The next start must not meet a process that is still ending on the same data folder.
            await launcher.WaitForExitAsync();
        }
        var next = await _device.RunAsync();

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(2, next.RulesVersion);
        Assert.Equal(2, next.ResourceVersion);
        Assert.True(next.Says("ResourceUpdateManager,the update to ResVersion 4 is reverted to ResVersion 2,it failed before it was proven:the game ended before it was proven on 2 starts in a row"), next.ToString());
        AssertV2InForce();
    }

    /// <summary>
    /// The count of deaths runs 1, 0, 1: killed, ended in order, killed. It does not reach 2, so v4
    /// stays although two starts were killed in all.
    /// </summary>
    [Fact]
    public async Task One_start_killed_before_proof_and_one_closed_before_proof_do_not_revert()
    {
        await InstallProvenV2Async(_device);
        _device.SetSetting("UpdateProofSeconds", 600);
        await _servers.ServeAsync(_device, await sample.V4);

        using (var launcher = _device.Start("--headless"))
        {
            Assert.True(await Device.WaitForAsync(launcher, () => launcher.Lines.Any(l => l.Contains("Launcher: first scene", StringComparison.Ordinal))));
            launcher.Kill();
            await launcher.WaitForExitAsync();
        }
        // Ended in order: the row of deaths is broken.
        Assert.Equal(0, (await _device.RunAsync()).ExitCode);
        // The second kill in all, but the first since the orderly end above.
        using (var launcher = _device.Start("--headless"))
        {
            Assert.True(await Device.WaitForAsync(launcher, () => launcher.Lines.Any(l => l.Contains("Launcher: first scene", StringComparison.Ordinal))));
            launcher.Kill();
            await launcher.WaitForExitAsync();
        }
        var next = await _device.RunAsync();

        Assert.Equal(4, next.ResourceVersion);
        Assert.False(next.Says("is reverted to"), next.ToString());
    }

    /// <summary>
    /// In each row, calls names the system calls and keptFile the file in the kept folder at which
    /// the launcher is killed; moment only words the failure message. The rows go through the
    /// revert from its journal being written to its journal being removed.
    /// </summary>
    [Theory]
    [InlineData("before its journal is committed", "openat", "ABconfig.json.next")]
    [InlineData("at its first move back", "rename,renameat,renameat2", "QuorrelDll.dll.bytes")]
    [InlineData("at its last move back", "rename,renameat,renameat2", "startscene.ab")]
    [InlineData("as the kept manifest goes into place", "rename,renameat,renameat2", "ABconfig.json.next")]
    [InlineData("as its journal is removed", "unlink,unlinkat", "ABconfig.json.install")]
    public async Task A_revert_killed_at_any_step_leaves_one_whole_set_and_the_next_start_runs_v2(string moment, string calls, string keptFile)
    {
        Assert.True(File.Exists("/usr/bin/strace"), "This test needs strace (apt-get install strace): it kills the launcher at an exact file operation.");
        // The first row makes the failed v3 data and later rows await the same task. Rows of one
        // class do not run at the same time, so ??= starts it once; if it fails, the later rows
        // fail with the same exception.
        PackedSample.CopyFolder(await (s_failedV3 ??= FailedV3DataAsync()), _device.Data);
        // v3 stays on offer, so the start after the kill must also pass it over to end on v2.
        await _servers.ServeAsync(_device, await sample.BrokenV3);

        using (var killed = _device.StartKilledAt(calls, [Kept(keptFile)], "--headless", "--exit-on-first-scene"))
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            var exitCode = await killed.WaitForExitAsync(timeout.Token);
            // 128 + 9 = 137 is the exit code of a process ended by SIGKILL. Any other code means
            // that the launcher did not die at the chosen call, and the row would show nothing.
            Assert.True(exitCode == 128 + 9, "not killed " + moment + ", exit code " + exitCode + ":" + Environment.NewLine + string.Join(Environment.NewLine, killed.Lines));
        }
        var next = await _device.RunAsync();

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(2, next.RulesVersion);
        Assert.Equal(2, next.ResourceVersion);
        // Both the code and the scene must come from the data folder. Falling back to the packaged
        // files would also give a running game, but not v2 as it was installed.
        Assert.True(next.Says("QuorrelDll.dll.bytes (downloaded)") && next.Says("HotfixStarter,ChangeScene,sceneAb from:" + _device.Data), next.ToString());
        AssertV2InForce();
    }

    /// <summary>v2 installed and saved as it was published, nothing kept beside it.</summary>
    private void AssertV2InForce()
    {
        _device.AssertInstalledAs(sample.Published, sample.PublishedFiles());
        // Compares the whole list of names, so a file left over from a newer set fails here even
        // when v2's own files are right. PublishedFiles has to give its names in ordinal order.
        Assert.Equal(sample.PublishedFiles(), Directory.GetFiles(_device.DataFile("AssetBundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(sample.Published, "ABconfig.json")), File.ReadAllBytes(_device.DataFile("ABconfig.json")));
        Assert.False(Directory.Exists(Kept()));
    }

    /// <summary>The first update, v2, installed and proven in its first frames.</summary>
    private async Task InstallProvenV2Async(Device device)
    {
        // The setting stays at 0 on the device after this method; a test that wants the next set
        // unproven must raise it afterwards. The server used here is gone before the caller serves
        // the next version.
        device.SetSetting("UpdateProofSeconds", 0);
        using var servers = new DevServers();
        await servers.ServeAsync(device, sample.Published);
        var run = await device.RunAsync();
        Assert.True(run.ExitCode == 0 && run.RulesVersion == 2 && run.Says(Proven), run.ToString());
    }

    /// <summary>
    /// Stops right after v3's failed start, so the revert is still to be done by whichever start
    /// comes next on a copy of this data.
    /// </summary>
    private async Task<string> FailedV3DataAsync()
    {
        using var device = sample.NewDevice();
        await InstallProvenV2Async(device);
        using var servers = new DevServers();
        await servers.ServeAsync(device, await sample.BrokenV3);
        var failed = await device.RunAsync();
        Assert.True(failed.ExitCode == 1, failed.ToString());
        // The device is disposed when this method ends, so its data is copied out first and the
        // path of the copy is returned.
        var saved = sample.Saved("failed-v3-data");
        PackedSample.CopyFolder(device.Data, saved);
        return saved;
    }
}
