/*
 * Runs the real launcher as its own process on a device folder made for the test, and judges each
 * start by its exit code, its log and the files it leaves. Version 1 is the packaged set and
 * version 2 the published one, so the rules version tells whether an update took hold. A test
 * first chooses what the device will meet, with ServeAsync or PointAtNothing, and then starts the
 * launcher. Many start it a second time on the same device, because what an interrupted or refused
 * update leaves on the disk only shows its worth at the next start.
 */
using System.Text.Json.Nodes;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The road from process start to the game, with the server down, up, faulty, killed in between, or forcing.</summary>
[Collection(SampleCollection.Name)]
public sealed class UpdateRoadTests(PackedSample sample) : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for every test case, so the device and servers belong to one
    /// case. The sample is shared, which is why tests that need altered content take a copy instead
    /// of editing Published.
    /// </summary>
    private readonly Device _device = sample.NewDevice();
    private readonly DevServers _servers = new();

    /// <summary>
    /// Runs after a failed test too. The servers end before the device they were started for.
    /// </summary>
    public void Dispose()
    {
        _servers.Dispose();
        _device.Dispose();
    }

    /// <summary>
    /// The faults are a JSON list of rules, each bound to a request path; null serves the content
    /// without any. A later call in the same test makes the following starts use the new server,
    /// which begins with a request log of its own.
    /// </summary>
    private Task<DevServerProcess> ServeAsync(string content, string? faults = null) => _servers.ServeAsync(_device, content, faults);

    [Fact]
    public async Task With_the_server_down_the_first_start_plays_the_packed_v1_after_the_check_times_out()
    {
        _device.PointAtNothing();

        var run = await _device.RunAsync();

        // Assert.True is used for the exit code because it takes a message, so a failure shows the
        // run itself and not just two numbers.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, run.RulesVersion);
        // A missing folder passes as well as an empty one. The existence test must come first,
        // since enumerating a missing folder throws.
        Assert.False(Directory.Exists(_device.DataFile("AssetBundles")) && Directory.EnumerateFiles(_device.DataFile("AssetBundles")).Any());
    }

    [Fact]
    public async Task The_update_to_v2_installs_the_published_files_and_the_next_start_is_up_to_date()
    {
        var server = await ServeAsync(sample.Published);

        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(2, run.RulesVersion);
        AssertOneWholeSet(run);
        _device.AssertInstalledAs(sample.Published, sample.PublishedFiles());
        // The manifest is compared entry by entry and its version on the next line, so a
        // difference in layout alone does not fail the test.
        Assert.Equal(ManifestFile.Entries(Path.Combine(sample.Published, "ABconfig.json")), ManifestFile.Entries(_device.DataFile("ABconfig.json")));
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(_device.DataFile("ABconfig.json")))!["ResVersion"]!);
        // Compared as raw text, so member order and spacing count: a change in how the launcher
        // writes this record breaks the test.
        Assert.Equal("{\"VersionName\":\"1.0.0\",\"VersionCode\":\"100000\",\"NeedForceUpdate\":false}", File.ReadAllText(_device.DataFile("HotfixInfoFile.json")));

        // Marks where the second start's log begins: with 40 lines now, Skip(40) below leaves only
        // what is logged from here on.
        var requests = server.Lines.Count;
        var again = await _device.RunAsync();

        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Equal(2, again.RulesVersion);
        // The manifest lies under /content/ too, so a start that is up to date must not fetch even
        // that. Requests for other paths do not matter here.
        Assert.DoesNotContain(server.Lines.Skip(requests), l => l.StartsWith("DevServer,GET /content/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("closed")]
    public async Task An_update_ended_mid_download_goes_on_at_the_next_start_without_fetching_what_it_had(string ending)
    {
        // The first request for art.ab gets 30000 bytes and then nothing for 120 seconds, which
        // gives the test time to end the launcher. The rule covers one request, so the next
        // start's is not stalled.
        var server = await ServeAsync(sample.PublishedWholeFiles, """[{"path":"/content/art.ab","firstRequests":1,"stallAfterBytes":30000,"stallSeconds":120}]""");
        // Not sorted here, although it is compared below with a sorted list, so PublishedFiles has
        // to give its names in that same order.
        var others = sample.PublishedFiles().Where(f => f != "art.ab").ToArray();

        using (var launcher = _device.Start("--headless", "--exit-on-first-scene"))
        {
            // Both conditions matter. Ending the launcher while another file was still under way
            // would cause a second request for it and upset the counts below.
            var stopped = await Device.WaitForAsync(launcher, () => _device.Staged().Order().SequenceEqual(others) && _device.PartialLength("art.ab") >= 30000);
            Assert.True(stopped, "the download never stood with the other files done and 30000 bytes of art.ab on the disk:"
                + Environment.NewLine + string.Join(Environment.NewLine, launcher.Lines));
            await EndAsync(launcher, ending);
        }
        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(2, run.RulesVersion);
        // One server sees both starts, so the counts cover the two together: one request means the
        // second start reused the staged file, while art.ab has two, the stalled one and the one
        // that finished it.
        Assert.All(others, f => Assert.Equal(1, DevServers.Requests(server, "/content/" + f)));
        Assert.Equal(2, DevServers.Requests(server, "/content/art.ab"));
        _device.AssertInstalledAs(sample.Published, sample.PublishedFiles());
    }

    /// <summary>
    /// Ends the launcher at once (SIGKILL), or asks it to end (SIGTERM), which stops its loop as closing its window
    /// does; a launcher that does not end within 30 s fails the test.
    /// </summary>
    private static async Task EndAsync(StartedProcess launcher, string ending)
    {
        if (ending == "killed")
        {
            launcher.Kill();
        }
        else
        {
            // Exit code 0 here only says that the signal was sent. The launcher's own end is
            // awaited below.
            using var signal = StartedProcess.Start("kill", ["-TERM", launcher.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], ".");
            Assert.Equal(0, await signal.WaitForExitAsync());
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var exitCode = await launcher.WaitForExitAsync(timeout.Token);
        // A killed process cannot choose its exit code, so a clean 0 is demanded only after the
        // request to close.
        if (ending == "closed")
            Assert.True(exitCode == 0, $"exit code {exitCode}:{Environment.NewLine}{string.Join(Environment.NewLine, launcher.Lines)}");
    }

    [Theory]
    [InlineData("the first bundle move")]
    [InlineData("the manifest's move")]
    [InlineData("the release floor's move")]
    public async Task A_start_killed_right_after_the_install_journal_is_followed_by_one_that_runs_one_whole_set(string killedAt)
    {
        Assert.True(File.Exists("/usr/bin/strace"), "This test needs strace (apt-get install strace): it kills the launcher at an exact file operation.");
        await ServeAsync(sample.Published);
        var files = sample.PublishedFiles();
        // Names the files whose rename triggers the kill. For the first bundle move all of them
        // are listed, so the test need not know which one the launcher moves first.
        string[] sources = killedAt switch
        {
            // The first move into the bundle folder comes right after the journal's commit.
            "the first bundle move" => [.. files.Select(f => _device.DataFile("AssetBundles_Downloaded/" + f))],
            "the manifest's move" => [_device.DataFile("AssetBundles_Downloaded/ABconfig.json.next")],
            _ => [_device.DataFile("ResVersionFloor.json.next")],
        };

        using (var killed = _device.StartKilledAtRenameOf(sources, "--headless", "--exit-on-first-scene"))
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            var exitCode = await killed.WaitForExitAsync(timeout.Token);
            // 128 + 9 = 137 is the usual code for a process ended by signal 9. Any other code
            // means that the launcher got past the chosen rename or ended for a reason of its own.
            Assert.True(exitCode == 128 + 9, "exit code " + exitCode + ":" + Environment.NewLine + string.Join(Environment.NewLine, killed.Lines));
        }
        // The journal on the disk proves that the kill fell between its commit and the end of the
        // install. Without this check the test could pass on a start that had not begun
        // installing.
        Assert.True(File.Exists(_device.DataFile("AssetBundles_Downloaded/ABconfig.json.install")), "the launcher was not killed after the journal's commit");
        // Only in this case is it certain that no bundle has been moved in; in the other two the
        // kill comes at a later move.
        if (killedAt == "the first bundle move")
            Assert.Empty(Directory.Exists(_device.DataFile("AssetBundles")) ? Directory.GetFiles(_device.DataFile("AssetBundles")) : []);

        var next = await _device.RunAsync();

        Assert.True(next.ExitCode == 0, next.ToString());
        AssertOneWholeSet(next);
        Assert.Equal(2, next.RulesVersion);
        Assert.False(File.Exists(_device.DataFile("AssetBundles_Downloaded/ABconfig.json.install")));
        _device.AssertInstalledAs(sample.Published, files);
        // The floor must have reached 2 and its .next file must be gone, so the step cut short in
        // the third case has been completed as well.
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(_device.DataFile("ResVersionFloor.json")))!["ResVersion"]!);
        Assert.False(File.Exists(_device.DataFile("ResVersionFloor.json.next")));
    }

    [Fact]
    public async Task An_install_that_cannot_move_its_manifest_in_starts_the_installed_set_with_its_own_art()
    {
        Assert.True(File.Exists("/usr/bin/strace"), "This test needs strace (apt-get install strace): it fails one exact file operation.");
        await ServeAsync(sample.Published);

        // Every bundle is moved in, then the new manifest cannot be: the journal stands and the old set is in force.
        var run = await Device.RunToEndAsync(_device.StartWithRenamesFailingOf(
            [_device.DataFile("AssetBundles_Downloaded/ABconfig.json.next")], "--headless", "--exit-on-first-scene"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(_device.DataFile("AssetBundles_Downloaded/ABconfig.json.install")), run.ToString());
        // The new art.ab already lies in the bundle folder, which gives the next check its point:
        // the run must still take its art from the install folder, not from the file that happens
        // to be there.
        Assert.True(File.Exists(_device.DataFile("AssetBundles/art.ab")), run.ToString());
        AssertOneWholeSet(run);
        Assert.Equal(1, run.RulesVersion);
    }

    /// <summary>
    /// With 0 pages left nothing more fits; with 3 a little still does, so a write can begin and
    /// then run out of room.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task A_data_volume_that_fills_up_mid_download_starts_the_installed_set_and_the_update_comes_once_there_is_room(int pagesLeft)
    {
        // Mounted over the data folder before the first start, so that everything the launcher
        // writes counts against the 1024 pages.
        using var volume = SmallVolume.TryMount(_device.Data, pages: 1024);
        if (volume is null)
            return; // a tmpfs needs Linux and a privileged process
        // Longer than the 4 second stall set below, so the stall alone does not use up the time
        // allowed without progress.
        _device.SetSetting("UpdateNoProgressSeconds", 5);
        await ServeAsync(sample.PublishedWholeFiles, """[{"path":"/content/art.ab","firstRequests":1,"stallAfterBytes":30000,"stallSeconds":4}]""");

        LauncherRun full;
        using (var launcher = _device.Start("--headless", "--exit-on-first-scene"))
        {
            // The stall opens a gap between the first 30000 bytes and the rest, and the volume is
            // filled within it. The disk therefore runs out in the middle of a file that is
            // already partly written.
            Assert.True(await Device.WaitForAsync(launcher, () => _device.PartialLength("art.ab") >= 30000), string.Join(Environment.NewLine, launcher.Lines));
            volume.LeaveFree(pagesLeft);
            full = await Device.RunToEndAsync(launcher);
        }

        Assert.True(full.ExitCode == 0, full.ToString());
        AssertOneWholeSet(full);
        Assert.Equal(1, full.RulesVersion);

        // Gives the room back. The server is still up, so space is all that the next start lacked.
        File.Delete(Path.Combine(volume.Folder, "filler"));
        var next = await _device.RunAsync();

        Assert.True(next.ExitCode == 0, next.ToString());
        AssertOneWholeSet(next);
        Assert.Equal(2, next.RulesVersion);
        _device.AssertInstalledAs(sample.Published, sample.PublishedFiles());
    }

    /// <summary>
    /// The code, the start scene and the resource version the start logged all belong to one set: version 2 with
    /// its downloaded rules and start scene, or version 1 with the packaged ones and nothing downloaded in use.
    /// </summary>
    private void AssertOneWholeSet(LauncherRun run)
    {
        var version = run.RulesVersion;
        Assert.True(version == run.ResourceVersion, "the rules of version " + version + " ran at resource version " + run.ResourceVersion + Environment.NewLine + run);
        // Anything but 2, a missing version included, is judged as the packaged set, so callers
        // also assert the number they expect.
        var fromDownloads = version == 2;
        Assert.True(run.Says("QuorrelDll.dll.bytes (" + (fromDownloads ? "downloaded" : "packaged") + ")"), run.ToString());
        Assert.True(run.Says("HotfixStarter,ChangeScene,sceneAb from:" + (fromDownloads ? _device.Data : _device.Install)), run.ToString());
        // When the run names no art file the expression is null, and Assert.True fails on null as
        // it does on false.
        Assert.True(run.ArtFile?.StartsWith(fromDownloads ? _device.Data : _device.Install, StringComparison.Ordinal), run.ToString());
    }

    [Fact]
    public async Task A_content_host_that_fails_one_bundle_for_ever_starts_the_game_from_the_installed_set_within_the_bound()
    {
        // The 5 returns in the log line expected below, so the two must be changed together.
        _device.SetSetting("UpdateNoProgressSeconds", 5);
        // Without firstRequests the rule has no end: every request for art.ab gets status 500.
        var failing = await ServeAsync(sample.Published, """[{"path":"/content/art.ab","status":500}]""");
        var others = sample.PublishedFiles().Where(f => f != "art.ab").ToArray();

        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, run.RulesVersion);
        Assert.True(run.Says("ResourceUpdateManager,DownloadABUpdate failed,no progress for 5 seconds,the update check ends with false,unfinished:art.ab"), run.ToString());
        Assert.True(run.Says("HotfixStaterUI,ShowUpdateFailed!"), run.ToString());
        // At least two requests show that the launcher tried again before giving up. The exact
        // number depends on timing and is left open.
        Assert.True(DevServers.Requests(failing, "/content/art.ab") >= 2, string.Join(Environment.NewLine, failing.Lines));
        Assert.False(File.Exists(_device.DataFile("ABconfig.json")));
        // The files that did arrive stay staged although the update failed, and the next start
        // builds on them.
        Assert.Equal(others, _device.Staged().Order());

        // The next start tries again, and takes only what is missing.
        var good = await ServeAsync(sample.Published);
        var next = await _device.RunAsync();

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(2, next.RulesVersion);
        Assert.Equal(1, DevServers.Requests(good, "/content/art.ab"));
        // This server is new and its counts start at zero, so none for the other files proves that
        // they came from the staged copies.
        Assert.All(others, f => Assert.Equal(0, DevServers.Requests(good, "/content/" + f)));
        _device.AssertInstalledAs(sample.Published, sample.PublishedFiles());
    }

    [Theory]
    [InlineData("/content/ABconfig.json")]
    [InlineData("/content/ABconfig.json.sig")]
    public async Task A_manifest_or_signature_held_still_ends_the_check_at_its_own_time_out_and_the_game_starts_from_the_installed_set(string held)
    {
        // Far below the 300 seconds the file is held, so the check cannot end by the server
        // letting go.
        _device.SetSetting("ManifestFetchTimeoutSeconds", 2);
        // The signature's first request is the server's warm-up, served whole; the launcher's is held still after 10 bytes.
        var warmUp = held.EndsWith(".sig", StringComparison.Ordinal) ? "{\"path\":\"" + held + "\",\"firstRequests\":1,\"ignoreRange\":true}," : "";
        // For the signature the list holds two rules for one path: the first is used up by one
        // request, and the second then applies to the launcher's.
        await ServeAsync(sample.Published, "[" + warmUp + "{\"path\":\"" + held + "\",\"stallAfterBytes\":10,\"stallSeconds\":300}]");

        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertOneWholeSet(run);
        Assert.Equal(1, run.RulesVersion);
        Assert.False(File.Exists(_device.DataFile("ABconfig.json")));
    }

    [Fact]
    public async Task A_forced_update_is_recorded_and_the_next_start_clears_the_downloads()
    {
        await ServeAsync(sample.Published);
        // Installs version 2 first, so that there are downloads for the later start to clear.
        Assert.Equal(2, (await _device.RunAsync()).RulesVersion);
        // The minimum of 9.0.0 lies above the app's own 1.0.0, and that is what forces the update.
        await ServeAsync(sample.PublishedCopy("forced", folder => File.WriteAllText(Path.Combine(folder, "server.json"), """{"minAppVersion":"9.0.0"}""")));

        var forced = await _device.RunAsync();

        Assert.True(forced.ExitCode == 0, forced.ToString());
        Assert.Equal("{\"VersionName\":null,\"VersionCode\":null,\"NeedForceUpdate\":true}", File.ReadAllText(_device.DataFile("HotfixInfoFile.json")));

        // The forced start only leaves the record. This one acts on it, and falls back to version
        // 1 with the manifest and the bundles gone.
        var next = await _device.RunAsync();

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(1, next.RulesVersion);
        Assert.False(File.Exists(_device.DataFile("ABconfig.json")));
        Assert.Empty(Directory.Exists(_device.DataFile("AssetBundles")) ? Directory.GetFiles(_device.DataFile("AssetBundles")) : []);
    }

    [Fact]
    public async Task A_corrupted_bundle_is_refused_fetched_again_and_only_its_true_bytes_are_installed()
    {
        // The first two responses carry 4096 bytes too many and the third is the first good one,
        // hence the bound of at least three requests below.
        var server = await ServeAsync(sample.Published, """[{"path":"/content/startscene.ab","firstRequests":2,"extraBytes":4096}]""");

        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(2, run.RulesVersion);
        Assert.True(DevServers.Requests(server, "/content/startscene.ab") >= 3, string.Join(Environment.NewLine, server.Lines));
        _device.AssertInstalledAs(sample.Published, sample.PublishedFiles());
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("wrongly signed")]
    public async Task A_manifest_without_the_right_signature_is_refused_and_the_game_starts_from_what_is_installed(string kind)
    {
        var content = kind == "unsigned"
            ? sample.PublishedCopy("unsigned", folder => File.Delete(Path.Combine(folder, "ABconfig.json.sig")))
            : await sample.PublishAsync("wrongly-signed", sample.OtherKeys);
        var server = await ServeAsync(content);

        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, run.RulesVersion);
        Assert.False(File.Exists(_device.DataFile("ABconfig.json")));
        // Requests for the manifest and for its .sig both contain /ABconfig.json and are let
        // through. Any other content request would mean that bundles were fetched on the word of a
        // refused manifest.
        Assert.DoesNotContain(server.Lines, l => l.StartsWith("DevServer,GET /content/", StringComparison.Ordinal) && !l.Contains("/ABconfig.json", StringComparison.Ordinal));
    }
}
