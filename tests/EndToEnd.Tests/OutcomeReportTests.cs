using System.Text.Json.Nodes;
using GameShell.Demo;
using GameShell.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The reports real launcher runs send of their updates' outcomes, counted by the development server over a folder of
/// versions side by side: v2 installed and proven, then the broken v3 installed and, at the next start, reverted.
/// </summary>
[Collection(SampleCollection.Name)]
public sealed class OutcomeReportTests(PackedSample sample) : IDisposable
{
    private readonly Device _device = sample.NewDevice();
    private readonly DevServers _servers = new();
    private readonly TempFolder _work = new();

    public void Dispose()
    {
        _servers.Dispose();
        _device.Dispose();
        _work.Dispose();
    }

    private const string Taken = "ResourceUpdateManager,the update report is taken:";

    private string Content => _work["staged"];

    [Fact]
    public async Task Each_outcome_of_a_launcher_s_updates_is_reported_once_and_counted_by_the_version_it_was_to()
    {
        await StageAsync(sample.Published, 2);
        _device.SetSetting("UpdateProofSeconds", 0);
        var server = await _servers.ServeAsync(_device, Content);

        await RunUntilReportedAsync(server, "to=2,outcome=installed", Taken + "proven");
        await StageAsync(await sample.BrokenV3, 3);
        // Its first scene throws: the start fails, and the next one reverts it.
        await RunUntilReportedAsync(server, "to=3,outcome=installed", "HotfixStarter,ChangeScene,the first scene startScene failed in its first frame");
        await RunUntilReportedAsync(server, "to=3,outcome=reverted", Taken + "reverted");

        var status = JsonNode.Parse(await new HttpClient().GetStringAsync(server.Url + "/release-status"))!["versions"]!.AsArray();
        Assert.Equal("""{"installed":1,"proven":1}""", Counts(status, 2));
        Assert.Equal("""{"installed":1,"reverted":1}""", Counts(status, 3));
        // A start that ended between the server's answer and its own note of it sends that report again; it counts once.
        Assert.Equal(4, server.Lines.Where(l => l.StartsWith("DevServer,POST /hot_update_report,200,", StringComparison.Ordinal))
            .Select(l => l.Split(",report=")[1].Split(',')[0]).Distinct().Count());
        Assert.Contains(server.Lines, l => l.Contains("from=2,to=3,outcome=reverted", StringComparison.Ordinal));
        // Nothing waits: a later start sends none of them again.
        Assert.Empty(JsonNode.Parse(File.ReadAllText(_device.DataFile("UpdateReports.json")))!["pending"]!.AsArray());
    }

    /// <summary>
    /// Starts the launcher and ends it once the server has taken a report holding <paramref name="expected"/>, and a
    /// second one or the launcher has said <paramref name="then"/>.
    /// </summary>
    private async Task RunUntilReportedAsync(DevServerProcess server, string expected, string? then = null)
    {
        using var launcher = _device.Start("--headless");
        bool Done() => server.Lines.Any(l => l.Contains(expected, StringComparison.Ordinal))
            && (then is null || server.Lines.Concat(launcher.Lines).Any(l => l.Contains(then, StringComparison.Ordinal)));
        // A start that fails ends the launcher by itself; what it said and sent by then is what counts.
        var reported = await Device.WaitForAsync(launcher, Done) || Done();
        Assert.True(reported, "no report of " + expected + " and " + then + ":" + Environment.NewLine + string.Join(Environment.NewLine, server.Lines)
            + Environment.NewLine + string.Join(Environment.NewLine, launcher.Lines));
        if (!launcher.HasExited)
            launcher.Kill();
        await launcher.WaitForExitAsync();
    }

    // A published single folder, added as a version beside the others at 100 percent.
    private async Task StageAsync(string published, int resVersion)
    {
        var files = _work["files" + resVersion];
        PackedSample.CopyFolder(published, files);
        // The manifest and the files beside it are the publication's own, made again by the publish.
        foreach (var own in Directory.GetFiles(files, "ABconfig.json*"))
            File.Delete(own);
        var run = await Tools.Packager("publish", "--files", files, "--res-version", resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--keys", sample.Keys, "--out", Content, "--staged", "--percent", "100");
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    private static string Counts(JsonArray versions, int resVersion) =>
        versions.Single(v => v!["resVersion"]!.GetValue<int>() == resVersion)!["counts"]!.ToJsonString();
}
