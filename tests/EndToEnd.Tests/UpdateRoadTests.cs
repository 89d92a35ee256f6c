using System.Text.Json.Nodes;
using GameShell.Demo;

namespace EndToEnd.Tests;

/// <summary>The road from process start to the game, with the server down, up, faulty, killed in between, or forcing.</summary>
[Collection(SampleCollection.Name)]
public sealed class UpdateRoadTests(PackedSample sample) : IDisposable
{
    private readonly Device _device = sample.NewDevice();
    private readonly List<DevServerProcess> _servers = [];

    public void Dispose()
    {
        foreach (var server in _servers)
            server.Dispose();
        _device.Dispose();
    }

    private async Task<DevServerProcess> ServeAsync(string content, string? faults = null)
    {
        var server = await DevServerProcess.StartAsync(BuiltOutputs.DevServer, content,
            Path.Combine(_device.Install, "Resources", "shellsettings.json"), faults: faults);
        _servers.Add(server);
        _device.PointAt(server);
        // One request first, so that the server's own start-up work is not spent inside the check's 3-second wait.
        using var warmUp = new HttpClient();
        using var _ = await warmUp.GetAsync(server.Url + "/content/ABconfig.json.sig");
        return server;
    }

    /// <summary>The bundle and code files the published manifest lists; an update downloads every one of them.</summary>
    private string[] PublishedFiles() => [.. Manifest(Path.Combine(sample.Published, "ABconfig.json")).Keys.Order(StringComparer.Ordinal)];

    private static Dictionary<string, string> Manifest(string file) =>
        JsonNode.Parse(File.ReadAllText(file))!["BundleInfoList"]!.AsArray()
            .ToDictionary(e => (string)e!["bundleName"]!, e => (string)e!["md5"]!);

    private void AssertInstalledAsPublished(IEnumerable<string> files)
    {
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(sample.Published, file)).AsSpan().SequenceEqual(File.ReadAllBytes(_device.DataFile("AssetBundles/" + file))),
                $"the installed {file} is not the published one");
    }

    private static int Requests(DevServerProcess server, string path, string? status = null) =>
        server.Lines.Count(l => l.StartsWith($"DevServer,GET {path},{status}", StringComparison.Ordinal));

    [Fact]
    public async Task With_the_server_down_the_first_start_plays_the_packed_v1_after_the_check_times_out()
    {
        _device.PointAtNothing();

        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, run.RulesVersion);
        Assert.False(Directory.Exists(_device.DataFile("AssetBundles")) && Directory.EnumerateFiles(_device.DataFile("AssetBundles")).Any());
    }

    [Fact]
    public async Task The_update_to_v2_installs_the_published_files_and_the_next_start_is_up_to_date()
    {
        var server = await ServeAsync(sample.Published);

        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(2, run.RulesVersion);
        AssertInstalledAsPublished(PublishedFiles());
        Assert.Equal(Manifest(Path.Combine(sample.Published, "ABconfig.json")), Manifest(_device.DataFile("ABconfig.json")));
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(_device.DataFile("ABconfig.json")))!["ResVersion"]!);
        Assert.Equal("{\"VersionName\":\"1.0.0\",\"VersionCode\":\"100000\",\"NeedForceUpdate\":false}", File.ReadAllText(_device.DataFile("HotfixInfoFile.json")));

        var requests = server.Lines.Count;
        var again = await _device.RunAsync();

        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Equal(2, again.RulesVersion);
        Assert.DoesNotContain(server.Lines.Skip(requests), l => l.StartsWith("DevServer,GET /content/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("closed")]
    public async Task An_update_ended_mid_download_goes_on_at_the_next_start_without_fetching_what_it_had(string ending)
    {
        var faults = Path.Combine(_device.Data, "..", "faults.json");
        File.WriteAllText(faults, """[{"path":"/content/art.ab","firstRequests":1,"stallAfterBytes":30000,"stallSeconds":120}]""");
        var server = await ServeAsync(sample.Published, faults);
        var others = PublishedFiles().Where(f => f != "art.ab").ToArray();

        using (var launcher = _device.Start("--headless", "--exit-on-first-scene"))
        {
            var stopped = await WaitForAsync(launcher, () => Staged().Order().SequenceEqual(others) && PartialLength("art.ab") >= 30000);
            Assert.True(stopped, "the download never stood with the other files done and 30000 bytes of art.ab on the disk:"
                + Environment.NewLine + string.Join(Environment.NewLine, launcher.Lines));
            await EndAsync(launcher, ending);
        }
        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(2, run.RulesVersion);
        Assert.All(others, f => Assert.Equal(1, Requests(server, "/content/" + f)));
        Assert.Equal(2, Requests(server, "/content/art.ab"));
        AssertInstalledAsPublished(PublishedFiles());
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
            using var signal = StartedProcess.Start("kill", ["-TERM", launcher.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], ".");
            Assert.Equal(0, await signal.WaitForExitAsync());
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var exitCode = await launcher.WaitForExitAsync(timeout.Token);
        if (ending == "closed")
            Assert.True(exitCode == 0, $"exit code {exitCode}:{Environment.NewLine}{string.Join(Environment.NewLine, launcher.Lines)}");
    }

    /// <summary>The files the temporary manifest of a download in progress lists as done.</summary>
    private string[] Staged()
    {
        var manifest = _device.DataFile("AssetBundles_Downloaded/ABconfig.json");
        try
        {
            return File.Exists(manifest) ? [.. Manifest(manifest).Keys] : [];
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            // Caught between two writes; the next look sees it whole.
            return [];
        }
    }

    /// <summary>The length of the hidden file a bundle is being downloaded into, or 0.</summary>
    private long PartialLength(string bundle)
    {
        var partial = _device.DataFile($"AssetBundles_Downloaded/.{bundle}.download");
        return File.Exists(partial) ? new FileInfo(partial).Length : 0;
    }

    // Looks at the disk every 100 ms of real time, for at most 30 s or until the launcher ends.
    private static async Task<bool> WaitForAsync(StartedProcess launcher, Func<bool> state)
    {
        for (var i = 0; i < 300 && !launcher.HasExited; i++)
        {
            if (state())
                return true;
            await Task.Delay(100);
        }
        return false;
    }

    [Fact]
    public async Task A_forced_update_is_recorded_and_the_next_start_clears_the_downloads()
    {
        await ServeAsync(sample.Published);
        Assert.Equal(2, (await _device.RunAsync()).RulesVersion);
        await ServeAsync(sample.PublishedCopy("forced", folder => File.WriteAllText(Path.Combine(folder, "server.json"), """{"minAppVersion":"9.0.0"}""")));

        var forced = await _device.RunAsync();

        Assert.True(forced.ExitCode == 0, forced.ToString());
        Assert.Equal("{\"VersionName\":null,\"VersionCode\":null,\"NeedForceUpdate\":true}", File.ReadAllText(_device.DataFile("HotfixInfoFile.json")));

        var next = await _device.RunAsync();

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Equal(1, next.RulesVersion);
        Assert.False(File.Exists(_device.DataFile("ABconfig.json")));
        Assert.Empty(Directory.Exists(_device.DataFile("AssetBundles")) ? Directory.GetFiles(_device.DataFile("AssetBundles")) : []);
    }

    [Fact]
    public async Task A_corrupted_bundle_is_refused_fetched_again_and_only_its_true_bytes_are_installed()
    {
        var faults = Path.Combine(_device.Data, "..", "faults.json");
        File.WriteAllText(faults, """[{"path":"/content/startscene.ab","firstRequests":2,"extraBytes":4096}]""");
        var server = await ServeAsync(sample.Published, faults);

        var run = await _device.RunAsync();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(2, run.RulesVersion);
        Assert.True(Requests(server, "/content/startscene.ab") >= 3, string.Join(Environment.NewLine, server.Lines));
        AssertInstalledAsPublished(PublishedFiles());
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
        Assert.DoesNotContain(server.Lines, l => l.StartsWith("DevServer,GET /content/", StringComparison.Ordinal) && !l.Contains("/ABconfig.json", StringComparison.Ordinal));
    }
}
