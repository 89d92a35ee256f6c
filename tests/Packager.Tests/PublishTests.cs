using System.Diagnostics;
using System.Security.Cryptography;
using Game.Hotfix;

namespace Packager.Tests;

public sealed class PublishTests : IDisposable
{
    private readonly Workspace _ws = new();

    public PublishTests()
    {
        Assert.Equal(0, PackagerRun.Of("keys", "new", "--out", _ws.Keys).ExitCode);
        Directory.CreateDirectory(_ws["built/ui"]);
        _ws.Write("built/startscene.ab", [1, 2, 3]);
        _ws.Write("built/ui/main.ab", new byte[70_000]);
        _ws.Write("built/PuzzleGame.dll.bytes", "MZ code"u8.ToArray());
        _ws.Write("gameconfig.json", "{\"PackageName\":\"com.test.puzzle\",\"VersionName\":\"1.4.2\"}"u8.ToArray());
        // An install folder as 'build --out' leaves it, at resource version 13.
        Directory.CreateDirectory(_ws["dist/Resources"]);
        _ws.Write("dist/Resources/ABconfig.json", "{\"ResVersion\":13,\"BundleInfoList\":[]}"u8.ToArray());
        File.Copy(_ws["gameconfig.json"], _ws["dist/Resources/gameconfig.json"]);
    }

    public void Dispose() => _ws.Dispose();

    private string Out => _ws["publish"];

    private PackagerRun Publish(params string[] extra) =>
        PackagerRun.Of(["publish", "--files", _ws["built"], "--res-version", "13", "--keys", _ws.Keys, "--out", Out, .. extra]);

    private string PublicKeyText => File.ReadAllText(Path.Combine(_ws.Keys, "ManifestPublicKey.txt"));

    [Fact]
    public void Release_layout_puts_the_files_the_manifest_and_its_signature_at_the_top_of_the_folder()
    {
        var run = Publish();

        Assert.Equal((0, ""), (run.ExitCode, run.Error));
        Assert.Equal(["ABconfig.json", "ABconfig.json.chunks", "ABconfig.json.chunks.blocks", "ABconfig.json.chunks.sig", "ABconfig.json.sig", "PuzzleGame.dll.bytes", "startscene.ab", "ui/main.ab"], Files(Out));
        var manifestBytes = File.ReadAllBytes(Path.Combine(Out, "ABconfig.json"));
        var manifest = ABConfig.FromJson(System.Text.Encoding.UTF8.GetString(manifestBytes))!;
        Assert.Equal(13, manifest.ResVersion);
        Assert.Equal(
            [("PuzzleGame.dll.bytes", Md5Of("built/PuzzleGame.dll.bytes"), 7UL), ("startscene.ab", Md5Of("built/startscene.ab"), 3UL),
                ("ui/main.ab", Md5Of("built/ui/main.ab"), 70_000UL)],
            manifest.BundleInfoList.Select(b => (b.bundleName, b.md5, b.size)));
        Assert.Equal(File.ReadAllBytes(_ws["built/ui/main.ab"]), File.ReadAllBytes(Path.Combine(Out, "ui/main.ab")));
        Assert.Null(ManifestSignature.FindProblem(manifestBytes, File.ReadAllBytes(Path.Combine(Out, "ABconfig.json.sig")), PublicKeyText));
        // Compact JSON in the shell's own member order, no byte-order mark.
        Assert.StartsWith("{\"ResVersion\":13,\"BundleInfoList\":[{\"bundleName\":\"PuzzleGame.dll.bytes\",\"md5\":\"", System.Text.Encoding.UTF8.GetString(manifestBytes));
        Assert.Equal((byte)'{', manifestBytes[0]);
    }

    [Fact]
    public void The_chunk_index_beside_the_manifest_is_signed_with_its_key_describes_every_file_and_is_the_same_for_the_same_files()
    {
        Assert.Equal(0, Publish().ExitCode);
        var index = File.ReadAllBytes(Path.Combine(Out, ChunkIndex.INDEX_FILE_NAME));
        var read = ChunkIndex.ReadSigned(index, File.ReadAllBytes(Path.Combine(Out, ChunkIndex.SIGNATURE_FILE_NAME)), PublicKeyText, out var problem);
        var manifest = ABConfig.FromJson(File.ReadAllText(Path.Combine(Out, "ABconfig.json")))!;

        Assert.Null(problem);
        Assert.All(manifest.BundleInfoList, entry => Assert.True(read!.For(entry)!.Chunks.SameAs(ChunkScan.ScanFile(Path.Combine(Out, entry.bundleName!)))));
        Assert.Equal(manifest.BundleInfoList.Count, read!.Files.Count);
        Assert.Equal(0, PackagerRun.Of("publish", "--files", _ws["built"], "--res-version", "13", "--keys", _ws.Keys, "--out", _ws["again"]).ExitCode);
        Assert.Equal(index, File.ReadAllBytes(Path.Combine(_ws["again"], ChunkIndex.INDEX_FILE_NAME)));
        // The block digests beside it follow from the index and the files alone.
        var blocks = File.ReadAllBytes(Path.Combine(Out, ChunkBlocks.FILE_NAME));
        Assert.Equal(ChunkBlocks.Layout(read).Length, blocks.Length);
        Assert.Equal(blocks, File.ReadAllBytes(Path.Combine(_ws["again"], ChunkBlocks.FILE_NAME)));
    }

    [Theory]
    [InlineData("debug")]
    [InlineData("local")]
    [InlineData("awstest")]
    public void Other_server_types_publish_below_the_folder_their_clients_name(string serverType)
    {
        var run = Publish("--server-type", serverType, "--game-config", _ws["gameconfig.json"], "--platform", "linux");

        Assert.Equal(0, run.ExitCode);
        const string folder = "linux_com.test.puzzle_1.4.2/hotfixAB_debug/";
        Assert.Equal([folder + "ABconfig.json", folder + "ABconfig.json.chunks", folder + "ABconfig.json.chunks.blocks", folder + "ABconfig.json.chunks.sig", folder + "ABconfig.json.sig", folder + "PuzzleGame.dll.bytes", folder + "startscene.ab", folder + "ui/main.ab"],
            Files(Out));
        var manifestBytes = File.ReadAllBytes(Path.Combine(Out, folder + "ABconfig.json"));
        Assert.Equal("ui/main.ab", ABConfig.FromJson(System.Text.Encoding.UTF8.GetString(manifestBytes))!.BundleInfoList[2].bundleName);
        Assert.Null(ManifestSignature.FindProblem(manifestBytes, File.ReadAllBytes(Path.Combine(Out, folder + "ABconfig.json.sig")), PublicKeyText));
    }

    [Fact]
    public void The_signature_is_standard_der_ecdsa_that_openssl_verifies()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/openssl"))
            return;
        Assert.Equal(0, Publish().ExitCode);
        File.WriteAllBytes(_ws["sig.der"], Convert.FromBase64String(File.ReadAllText(Path.Combine(Out, "ABconfig.json.sig"))));
        File.WriteAllText(_ws["pub.pem"], "-----BEGIN PUBLIC KEY-----\n" + PublicKeyText + "\n-----END PUBLIC KEY-----\n");

        var verify = Process.Start(new ProcessStartInfo("/usr/bin/openssl",
            ["dgst", "-sha256", "-verify", _ws["pub.pem"], "-signature", _ws["sig.der"], Path.Combine(Out, "ABconfig.json")])
        { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var said = verify.StandardOutput.ReadToEnd();
        Assert.True(verify.WaitForExit(30_000));
        Assert.Equal((0, "Verified OK"), (verify.ExitCode, said.Trim()));
    }

    [Fact]
    public void Publishing_again_replaces_the_set_and_keeps_other_files_of_the_folder()
    {
        Assert.Equal(0, Publish().ExitCode);
        File.WriteAllText(Path.Combine(Out, "server.json"), "{\"minAppVersion\":\"1.0.0\"}");
        _ws.Write("built/startscene.ab", [9, 9]);

        var run = PackagerRun.Of("publish", "--files", _ws["built"], "--res-version", "14", "--keys", _ws.Keys, "--out", Out);

        Assert.Equal(0, run.ExitCode);
        var manifestBytes = File.ReadAllBytes(Path.Combine(Out, "ABconfig.json"));
        Assert.Equal(14, ABConfig.FromJson(System.Text.Encoding.UTF8.GetString(manifestBytes))!.ResVersion);
        Assert.Equal([9, 9], File.ReadAllBytes(Path.Combine(Out, "startscene.ab")));
        Assert.Null(ManifestSignature.FindProblem(manifestBytes, File.ReadAllBytes(Path.Combine(Out, "ABconfig.json.sig")), PublicKeyText));
        Assert.Contains("server.json", Files(Out));
        Assert.Empty(Directory.GetDirectories(_ws.Root, ".*publishing"));
    }

    [Theory]
    [InlineData("13", "--install", "{root}/dist")]
    [InlineData("12", "--install", "{root}/dist")]
    [InlineData("0", "--game-config", "{root}/dist/Resources/gameconfig.json")]
    public void A_resource_version_not_above_the_installs_own_is_refused_for_release_clients(string resVersion, string option, string value)
    {
        string[] args = ["publish", "--files", _ws["built"], "--res-version", resVersion, "--keys", _ws.Keys, "--out", Out, option, value.Replace("{root}", _ws.Root)];

        var run = _ws.RunRefused(args);

        Assert.Equal($"packager: --res-version {resVersion} is not above the install's resource version 13 ({_ws["dist/Resources/ABconfig.json"]}): "
            + "release clients of that install would never fetch it; give a higher one, or --allow-same-or-lower to publish it all the same", run.ErrorLines[0]);
        Assert.Equal(0, PackagerRun.Of([.. args, "--allow-same-or-lower"]).ExitCode);
        Assert.Equal(int.Parse(resVersion), ABConfig.FromJson(File.ReadAllText(Path.Combine(Out, "ABconfig.json")))!.ResVersion);
    }

    [Fact]
    public void A_resource_version_above_the_installs_is_published_and_other_server_types_are_not_held_to_it()
    {
        var run = PackagerRun.Of("publish", "--files", _ws["built"], "--res-version", "14", "--keys", _ws.Keys, "--out", Out, "--install", _ws["dist"]);
        Assert.Equal((0, ""), (run.ExitCode, run.Error));
        Assert.DoesNotContain("not checked", run.Output);

        // Those clients fetch the server manifest on every start, whatever its version.
        var debug = PackagerRun.Of("publish", "--files", _ws["built"], "--res-version", "1", "--keys", _ws.Keys, "--out", _ws["debug"],
            "--server-type", "debug", "--game-config", _ws["dist/Resources/gameconfig.json"], "--platform", "linux");
        Assert.Equal((0, ""), (debug.ExitCode, debug.Error));
    }

    [Fact]
    public void Without_an_install_to_compare_with_the_output_says_the_version_was_not_checked()
    {
        var run = Publish();

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("note: --res-version was not checked against an install's own; give --install DIR (the folder 'build --out' wrote) to have it checked", run.Output);
    }

    [Theory]
    [InlineData("ABconfig.json")]
    [InlineData("abconfig.json.sig")]
    [InlineData("back\\slash.ab")]
    [InlineData("colon:name.ab")]
    [InlineData("line\nbreak.ab")]
    [InlineData(".DS_Store")]
    [InlineData("ui/.hidden.ab")]
    public void A_file_whose_name_the_clients_refuse_stops_the_publication_before_anything_is_written(string name)
    {
        if (OperatingSystem.IsWindows() && name.IndexOfAny(['\\', ':', '\n']) >= 0)
            return; // such names cannot exist there
        _ws.Write("built/" + name, [1]);

        var run = Publish();

        Assert.Equal(2, run.ExitCode);
        Assert.Single(run.ErrorLines, l => l.StartsWith("packager: ", StringComparison.Ordinal));
        Assert.Contains("holds a file the clients would refuse", run.Error);
        Assert.False(Directory.Exists(Out));
    }

    public static TheoryData<string[]> WrongArguments => new()
    {
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{keys}"] },
        { ["publish", "--files", "{built}", "--res-version", "x13", "--keys", "{keys}", "--out", "{out}"] },
        { ["publish", "--files", "{built}", "--res-version", "-1", "--keys", "{keys}", "--out", "{out}"] },
        { ["publish", "--files", "{built}", "--keys", "{keys}", "--out", "{out}"] },
        { ["publish", "--files", "{root}/missing", "--res-version", "13", "--keys", "{keys}", "--out", "{out}"] },
        { ["publish", "--files", "{root}/empty", "--res-version", "13", "--keys", "{keys}", "--out", "{out}"] },
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{root}/nokeys", "--out", "{out}"] },
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{keys}", "--out", "{built}/inside"] },
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{keys}", "--out", "{root}/no/such/parent"] },
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{keys}", "--out", "{out}", "--server-type", "Release"] },
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{keys}", "--out", "{out}", "--server-type", "debug"] },
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{keys}", "--out", "{out}", "--server-type", "debug", "--game-config", "{root}/gameconfig.json", "--platform", "amiga"] },
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{keys}", "--out", "{out}", "--server-type", "debug", "--game-config", "{root}/nogameconfig.json", "--platform", "linux"] },
        { ["publish", "--files", "{built}", "--res-version", "13", "--keys", "{keys}", "--out", "{out}", "--server-type", "debug", "--game-config", "{root}/shellsettings.json", "--platform", "linux"] },
        { ["publish", "--files", "{built}", "--res-version", "14", "--keys", "{keys}", "--out", "{out}", "--install", "{root}/built"] },
        { ["publish", "--files", "{built}", "--res-version", "14", "--keys", "{keys}", "--out", "{out}", "--install", "{root}/nothing"] },
    };

    [Theory]
    [MemberData(nameof(WrongArguments))]
    public void Wrong_arguments_print_one_line_exit_2_and_write_nothing(string[] template)
    {
        Directory.CreateDirectory(_ws["empty"]);
        var args = template.Select(a => a.Replace("{built}", _ws["built"]).Replace("{root}", _ws.Root).Replace("{keys}", _ws.Keys).Replace("{out}", Out)).ToArray();

        _ws.RunRefused(args);
        Assert.Equal([], Directory.GetDirectories(_ws.Root, ".*"));
    }

    [Theory]
    [InlineData("other-private")]
    [InlineData("broken-private")]
    public void A_signing_key_that_does_not_match_its_public_key_or_does_not_read_is_refused(string damage)
    {
        var privateFile = Path.Combine(_ws.Keys, "ManifestSigningKey.pem");
        if (damage == "other-private")
        {
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            File.WriteAllText(privateFile, other.ExportPkcs8PrivateKeyPem());
        }
        else
        {
            File.WriteAllText(privateFile, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        }

        var run = Publish();

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(damage == "other-private" ? "are not one pair" : "unusable key file", run.Error);
        Assert.False(Directory.Exists(Out));
    }

    private static string[] Files(string root) =>
        [.. Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    private string Md5Of(string relative) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(_ws[relative])));
}
