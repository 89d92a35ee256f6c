using System.Diagnostics;
using System.Text.Json.Nodes;
using Game.Hotfix;

namespace Packager.Tests;

public sealed class StagedPublishTests : IDisposable
{
    private readonly Workspace _ws = new();

    public StagedPublishTests()
    {
        Assert.Equal(0, PackagerRun.Of("keys", "new", "--out", _ws.Keys).ExitCode);
        Directory.CreateDirectory(_ws["v1/ui"]);
        _ws.Write("v1/startscene.ab", [1, 2, 3]);
        _ws.Write("v1/ui/main.ab", new byte[70_000]);
        Directory.CreateDirectory(_ws["v2/ui"]);
        _ws.Write("v2/startscene.ab", [1, 2, 3, 4]);
        _ws.Write("v2/ui/main.ab", new byte[70_000]);
    }

    public void Dispose() => _ws.Dispose();

    private string Out => _ws["publish"];

    private PackagerRun Publish(string files, int resVersion, params string[] extra) => PackagerRun.Of(
        ["publish", "--files", _ws[files], "--res-version", resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), "--keys", _ws.Keys,
            "--out", Out, "--staged", .. extra]);

    private JsonNode Release => JsonNode.Parse(File.ReadAllText(Path.Combine(Out, "release.json")))!;

    [Fact]
    public void Versions_go_side_by_side_with_their_signed_manifests_identical_files_linked_and_the_release_file_lists_them()
    {
        var first = Publish("v1", 1, "--percent", "100");
        var second = Publish("v2", 2, "--percent", "12.5");

        Assert.Equal((0, 0, ""), (first.ExitCode, second.ExitCode, first.Error + second.Error));
        Assert.Contains("(70004 bytes, 1 linked to an earlier version's) as ResVersion 2", second.Output);
        foreach (var version in new[] { 1, 2 })
        {
            var folder = Path.Combine(Out, "versions", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var manifest = File.ReadAllBytes(Path.Combine(folder, "ABconfig.json"));
            Assert.Equal(version, ABConfig.FromJson(System.Text.Encoding.UTF8.GetString(manifest))!.ResVersion);
            Assert.Null(ManifestSignature.FindProblem(manifest, File.ReadAllBytes(Path.Combine(folder, "ABconfig.json.sig")),
                File.ReadAllText(Path.Combine(_ws.Keys, "ManifestPublicKey.txt"))));
            Assert.Equal(File.ReadAllBytes(_ws[$"v{version}/startscene.ab"]), File.ReadAllBytes(Path.Combine(folder, "startscene.ab")));
        }
        Assert.Equal(Inode("versions/1/ui/main.ab"), Inode("versions/2/ui/main.ab"));
        Assert.NotEqual(Inode("versions/1/startscene.ab"), Inode("versions/2/startscene.ab"));
        Assert.Equal([(1, 100.0, false), (2, 12.5, false)], Release["versions"]!.AsArray()
            .Select(v => (v!["resVersion"]!.GetValue<int>(), v["percent"]!.GetValue<double>(), v["halted"]!.GetValue<bool>())));
        Assert.Matches("^[0-9a-f]{64}$", Release["cohortKey"]!.GetValue<string>());
        Assert.False(File.Exists(Path.Combine(Out, "ABconfig.json")));
    }

    [Fact]
    public void A_published_version_is_never_written_again()
    {
        Assert.Equal(0, Publish("v1", 1, "--percent", "100").ExitCode);
        var before = _ws.Files();
        var releaseBefore = File.ReadAllText(Path.Combine(Out, "release.json"));

        var again = Publish("v2", 1);

        Assert.Equal((2, "packager: ResVersion 1 is published already in " + Path.GetFullPath(Out) + ": a published version never changes; give another --res-version"),
            (again.ExitCode, again.Error.Trim()));
        Assert.Equal(before.Where(f => !f.EndsWith(".release.lock", StringComparison.Ordinal)), _ws.Files().Where(f => !f.EndsWith(".release.lock", StringComparison.Ordinal)));
        Assert.Equal(releaseBefore, File.ReadAllText(Path.Combine(Out, "release.json")));
        Assert.Equal(File.ReadAllBytes(_ws["v1/startscene.ab"]), File.ReadAllBytes(Path.Combine(Out, "versions/1/startscene.ab")));
    }

    [Fact]
    public void A_single_publication_is_not_written_over_a_folder_of_versions()
    {
        Assert.Equal(0, Publish("v1", 1).ExitCode);

        var single = PackagerRun.Of("publish", "--files", _ws["v2"], "--res-version", "2", "--keys", _ws.Keys, "--out", Out);

        Assert.Equal((2, "packager: " + Out + " holds versions side by side (release.json); publish into it with --staged"), (single.ExitCode, single.Error.Trim()));
    }

    [Theory]
    [InlineData(new[] { "--res-version", "2", "--percent", "50" }, "ResVersion 2: 0 % -> 50 %", 50.0, false, null)]
    [InlineData(new[] { "--halt", "2" }, "ResVersion 2: 0 % -> halted", 0.0, true, null)]
    [InlineData(new[] { "--res-version", "2", "--halt-at", "5", "--min-updates", "200" }, "ResVersion 2: 0 % -> 0 %, halts at 5 % reverted+failed of at least 200 updates",
        0.0, false, "{\"outcomes\":null,\"percent\":5.0,\"minUpdates\":200}")]
    [InlineData(new[] { "--res-version", "2", "--percent", "10", "--halt-at", "2.5", "--min-updates", "50", "--halt-outcomes", "failed,abandoned" },
        "ResVersion 2: 0 % -> 10 %, halts at 2.5 % failed+abandoned of at least 50 updates", 10.0, false, "{\"outcomes\":[\"failed\",\"abandoned\"],\"percent\":2.5,\"minUpdates\":50}")]
    public void Release_changes_one_version_of_the_release_file_whole(string[] change, string said, double percent, bool halted, string? rule)
    {
        Assert.Equal(0, Publish("v1", 1, "--percent", "100").ExitCode);
        Assert.Equal(0, Publish("v2", 2).ExitCode);

        var run = PackagerRun.Of(["release", "--content", Out, .. change]);

        Assert.Equal((0, said), (run.ExitCode, run.Output.Trim()));
        var version = Release["versions"]!.AsArray().Single(v => v!["resVersion"]!.GetValue<int>() == 2)!;
        Assert.Equal((percent, halted, rule), (version["percent"]!.GetValue<double>(), version["halted"]!.GetValue<bool>(), version["haltRule"]?.ToJsonString()));
        Assert.Equal(100.0, Release["versions"]![0]!["percent"]!.GetValue<double>());
        Assert.DoesNotContain(Directory.GetFiles(Out), f => f.EndsWith(".writing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--res-version", "3", "--percent", "50" }, "packager: ResVersion 3 is not in")]
    [InlineData(new[] { "--res-version", "2", "--percent", "101" }, "packager: --percent takes 0 to 100, not 101")]
    [InlineData(new[] { "--res-version", "2" }, "packager: --res-version N needs --percent P or --halt-at P --min-updates M")]
    [InlineData(new[] { "--halt", "2", "--percent", "5" }, "packager: --halt N goes alone")]
    [InlineData(new[] { "--res-version", "2", "--halt-at", "5" }, "packager: --halt-at and --min-updates go together")]
    [InlineData(new[] { "--res-version", "2", "--halt-at", "0", "--min-updates", "10" }, "packager: the halt rule percent takes more than 0 up to 100, not 0")]
    [InlineData(new[] { "--res-version", "2", "--halt-at", "5", "--min-updates", "10", "--halt-outcomes", "proven" }, "packager: the halt rule outcomes take reverted, failed, abandoned")]
    public void Release_refuses_what_it_cannot_do_and_leaves_the_file_as_it_was(string[] change, string refusal)
    {
        Assert.Equal(0, Publish("v1", 1, "--percent", "100").ExitCode);
        Assert.Equal(0, Publish("v2", 2).ExitCode);
        var before = File.ReadAllText(Path.Combine(Out, "release.json"));

        var run = PackagerRun.Of(["release", "--content", Out, .. change]);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(refusal, run.Error);
        Assert.Equal(before, File.ReadAllText(Path.Combine(Out, "release.json")));
    }

    [Fact]
    public void Staged_publications_are_for_release_clients_only()
    {
        _ws.Write("gameconfig.json", "{\"PackageName\":\"com.test.puzzle\",\"VersionName\":\"1.4.2\"}"u8.ToArray());

        var run = Publish("v1", 1, "--server-type", "debug", "--game-config", _ws["gameconfig.json"], "--platform", "linux");

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith("packager: --staged is for release clients", run.Error);
    }

    private long Inode(string relative)
    {
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%i", Path.Combine(Out, relative)]) { RedirectStandardOutput = true })!;
        var text = stat.StandardOutput.ReadToEnd();
        stat.WaitForExit();
        return long.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
