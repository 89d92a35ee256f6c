/*
 * Runs the packager's build command against a made-up game project and checks the exit code, the
 * messages and the files it leaves. The constructor makes a key folder and a small fake launcher
 * inside a workspace; Project writes pack.json there, Build passes it to the command, and Files
 * lists what came out. xUnit builds a new instance for each test case, so no case sees another's
 * workspace. Successful builds are read back through the shell's own types, such as ABConfig and
 * ShellSettings. Refused builds must exit with 2, and several of those tests compare the workspace
 * before and after.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Packager.Tests;

public sealed class BuildTests : IDisposable
{
    private readonly Workspace _ws = new();

    public BuildTests()
    {
        // Build passes this key folder to every run, so a failure here must stop the test before
        // it shows up as a confusing build error.
        Assert.Equal(0, PackagerRun.Of("keys", "new", "--out", _ws.Keys).ExitCode);
        Launcher = Path.Combine(_ws.Root, "launcher");
        Directory.CreateDirectory(Path.Combine(Launcher, "Resources", "ui"));
        Directory.CreateDirectory(Path.Combine(Launcher, "runtimes", "linux-x64", "native"));
        // Plain text stands in for the binaries, so these tests rely on the build copying launcher
        // files without loading them. Nested folders are included so that the copy is tested below
        // the top level.
        File.WriteAllText(Path.Combine(Launcher, "Launcher.dll"), "launcher image");
        File.WriteAllText(Path.Combine(Launcher, "Resources", "gameconfig.json"), "{\"VersionName\":\"dev\"}");
        File.WriteAllText(Path.Combine(Launcher, "Resources", "ui", "loading_bg_global.png"), "picture");
        File.WriteAllText(Path.Combine(Launcher, "runtimes", "linux-x64", "native", "libe_sqlite3.so"), "native");
    }

    private string Launcher { get; }

    public void Dispose() => _ws.Dispose();

    /// <summary>
    /// Starts from a fresh valid project each time, lets the caller alter the JSON, and writes it
    /// to the same pack.json. A second call therefore overwrites the first, and a path returned
    /// earlier then leads to the new content.
    /// </summary>
    private string Project(Action<JsonObject>? change = null)
    {
        var project = TestGameProject.Create(launcher: Launcher, resVersion: 7);
        change?.Invoke(project);
        return TestGameProject.Write(project, _ws["pack.json"]);
    }

    /// <summary>
    /// Only the project and the output folder vary; the keys are the workspace's. Tests that need
    /// other options call PackagerRun.Of directly.
    /// </summary>
    private PackagerRun Build(string project, string outFolder) =>
        PackagerRun.Of("build", "--project", project, "--keys", _ws.Keys, "--out", outFolder);

    [Fact]
    public void An_install_folder_holds_the_launcher_the_resources_and_the_packaged_files_listed_in_the_manifest()
    {
        var dist = _ws["dist"];
        var run = Build(Project(), dist);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        // The order is ordinal, as Files sorts it, so upper case comes before lower case:
        // Resources/PublicKey.xml precedes Resources/gameconfig.json, and runtimes comes last.
        Assert.Equal([
            "Launcher.dll",
            "Packaged/AssetBundles/PuzzleGame.dll.bytes",
            "Packaged/AssetBundles/QuorrelDll.dll.bytes",
            "Packaged/AssetBundles/startscene.ab",
            "Resources/ABconfig.json",
            "Resources/PublicKey.xml",
            "Resources/gameconfig.json",
            "Resources/shellsettings.json",
            "Resources/ui/loading_bg_global.png",
            "runtimes/linux-x64/native/libe_sqlite3.so",
        ], Files(dist));

        var manifest = ABConfig.FromJson(File.ReadAllText(Path.Combine(dist, "Resources", "ABconfig.json")))!;
        Assert.Equal(7, manifest.ResVersion);
        // The manifest has its own order, which is not alphabetical: QuorrelDll comes before
        // PuzzleGame, and the bundle follows the code. This list is compared unsorted so that a
        // change of order fails.
        Assert.Equal(["QuorrelDll.dll.bytes", "PuzzleGame.dll.bytes", "startscene.ab"], manifest.BundleInfoList.Select(e => e.bundleName));
        foreach (var entry in manifest.BundleInfoList)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dist, "Packaged", "AssetBundles", entry.bundleName!));
            // Hash and size are taken from the files as packaged, so for code they must describe
            // the scrambled bytes and not the assembly that went in. The hash is lower-case hex.
            Assert.Equal((Convert.ToHexStringLower(MD5.HashData(bytes)), (ulong)bytes.Length), (entry.md5, entry.size));
        }

        var scrambled = File.ReadAllBytes(Path.Combine(dist, "Packaged", "AssetBundles", "PuzzleGame.dll.bytes"));
        var original = File.ReadAllBytes(TestGameProject.MainAssembly);
        // Without this check, a build that copied the assembly unchanged would be caught only by
        // the next line. Running Util.Encry over the packaged bytes with the project's key must
        // then restore the input exactly.
        Assert.NotEqual(original, scrambled);
        Assert.Equal(original, Util.Encry(scrambled, 0, TestGameProject.ScrambleKey));

        var settings = ShellSettings.Parse(File.ReadAllText(Path.Combine(dist, "Resources", "shellsettings.json")))!;
        Assert.Equal((TestGameProject.ScrambleKey, "tg01", "-_."), (settings.ScrambleKey, settings.AesKeyText, settings.PayloadSubstitutes));
        // The signing key's public text comes from the key folder, not from the project. Trim
        // keeps a line break at the end of the key file from mattering.
        Assert.Equal(File.ReadAllText(Path.Combine(_ws.Keys, "ManifestPublicKey.txt")).Trim(), settings.ManifestPublicKey);
        Assert.Equal(File.ReadAllText(Path.Combine(_ws.Keys, "PublicKey.xml")), File.ReadAllText(Path.Combine(dist, "Resources", "PublicKey.xml")));
        Assert.Equal("com.gameshell.testgame", JsonHelper.DeserializeObject<GameConfig>(File.ReadAllText(Path.Combine(dist, "Resources", "gameconfig.json")))!.PackageName);
        Assert.Contains("built 2 code files and 1 bundle as ResVersion 7 into " + dist, run.Output);
    }

    [Fact]
    public void The_install_json_files_are_indented_with_enumeration_names_for_editing_by_hand()
    {
        var dist = _ws["dist"];
        // The project gives the channel type as the number 3, while the expected file below shows
        // the name China, so this covers the conversion to names.
        Assert.Equal(0, Build(Project(p => p["gameConfig"]!["ChannelType"] = 3), dist).ExitCode);

        // The closing quotes set how much indentation is stripped, and the blank line before them
        // stands for the newline that ends the file. Line breaks inside the literal are those of
        // this source file.
        Assert.Equal("""
            {
              "VersionName": "1.2.0",
              "VersionCode": "120",
              "PackageName": "com.gameshell.testgame",
              "LogLevel": "",
              "RouterUrl": "http://127.0.0.1:9/GetRouter",
              "WebSocketUrl": "",
              "EnableAds": false,
              "EnableNetwork": false,
              "EnableGoldenFinger": false,
              "Channel": "",
              "ChannelType": "China",
              "AppName": "",
              "Platform": "apk",
              "ServerType": "release",
              "ForceUpdateText": ""
            }

            """, File.ReadAllText(Path.Combine(dist, "Resources", "gameconfig.json")));
        var settings = File.ReadAllText(Path.Combine(dist, "Resources", "shellsettings.json"));
        // Fixes the first two members, their order and the two-space indentation; the rest of the
        // file is left open except for its ending and the absence of carriage returns.
        Assert.StartsWith("{\n  \"AesKeyText\": \"tg01\",\n  \"PayloadSubstitutes\": \"-_.\",\n", settings);
        Assert.EndsWith("\n}\n", settings);
        Assert.DoesNotContain('\r', settings);
        // What the shell reads from them is what the project said.
        var config = JsonHelper.DeserializeObject<GameConfig>(File.ReadAllText(Path.Combine(dist, "Resources", "gameconfig.json")))!;
        Assert.Equal((EChannelType.China, EServerType.release, "120"), (config.ChannelType, config.ServerType, config.VersionCode));
        Assert.Equal(TestGameProject.ScrambleKey, ShellSettings.Parse(settings)!.ScrambleKey);
    }

    /// <summary>
    /// Each row is a gameConfig member, a bad value and the exact reason expected after it. The
    /// version code rows show that an empty text, a sign and a leading space are refused as well as
    /// a decimal point.
    /// </summary>
    public static TheoryData<string, string, string> UnusableConfigValues => new()
    {
        { "RouterUrl", "127.0.0.1:5080/GetRouter", "is not an absolute http or https URL (the launcher would read it as a local file); write it as http://HOST:PORT/GetRouter" },
        { "RouterUrl", "localhost:5080/GetRouter", "is not an absolute http or https URL (the launcher would read it as a local file); write it as http://HOST:PORT/GetRouter" },
        { "RouterUrl", "file:///srv/GetRouter", "is not an absolute http or https URL (the launcher would read it as a local file); write it as http://HOST:PORT/GetRouter" },
        { "RouterUrl", "/GetRouter", "is not an absolute http or https URL (the launcher would read it as a local file); write it as http://HOST:PORT/GetRouter" },
        { "VersionCode", "1.0", "is not a decimal integer (such as 100000); the shell compares version codes as whole numbers" },
        { "VersionCode", "", "is not a decimal integer (such as 100000); the shell compares version codes as whole numbers" },
        { "VersionCode", "-3", "is not a decimal integer (such as 100000); the shell compares version codes as whole numbers" },
        { "VersionCode", " 120", "is not a decimal integer (such as 100000); the shell compares version codes as whole numbers" },
    };

    [Theory]
    [MemberData(nameof(UnusableConfigValues))]
    public void A_router_url_without_a_scheme_or_a_version_code_that_is_no_whole_number_is_one_problem_line(string member, string value, string why)
    {
        var project = Project(p => p["gameConfig"]![member] = value);
        // Taken after Project has written pack.json, so any difference later comes from the build
        // itself.
        var before = _ws.Files();

        var run = Build(project, _ws["dist"]);

        Assert.Equal(2, run.ExitCode);
        // The value is quoted in the message, which keeps an empty one or a leading space visible:
        // gameConfig.VersionCode: ' 120' is not a decimal integer, and so on.
        Assert.Equal([$"packager: gameConfig.{member}: '{value}' {why}"], run.ErrorLines);
        Assert.Equal(before, _ws.Files());
    }

    [Fact]
    public void Both_problems_get_a_line_each_and_an_empty_router_url_is_no_problem()
    {
        var run = Build(Project(p =>
        {
            p["gameConfig"]!["RouterUrl"] = "example.com/GetRouter";
            p["gameConfig"]!["VersionCode"] = "1.0";
        }), _ws["dist"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal(2, run.ErrorLines.Length);

        // Project starts again from valid defaults, so the version code is good here and the empty
        // URL is the only thing under test.
        Assert.Equal(0, Build(Project(p => p["gameConfig"]!["RouterUrl"] = ""), _ws["dist"]).ExitCode);
    }

    [Fact]
    public void The_same_inputs_give_byte_identical_output_and_an_earlier_build_is_replaced()
    {
        var project = Project();
        Assert.Equal(0, Build(project, _ws["first"]).ExitCode);
        Assert.Equal(0, Build(project, _ws["second"]).ExitCode);

        // Comparing the name lists first matters because the loop walks only the first folder; an
        // extra file in the second would otherwise go unnoticed.
        Assert.Equal(Files(_ws["first"]), Files(_ws["second"]));
        foreach (var file in Files(_ws["first"]))
            Assert.Equal(File.ReadAllBytes(Path.Combine(_ws["first"], file)), File.ReadAllBytes(Path.Combine(_ws["second"], file)));

        // The returned path is ignored because it equals project: pack.json now holds version 8,
        // and building it into the first folder must replace the version 7 install there.
        Project(p => p["resVersion"] = 8);
        Assert.Equal(0, Build(project, _ws["first"]).ExitCode);
        Assert.Equal(8, ABConfig.FromJson(File.ReadAllText(Path.Combine(_ws["first"], "Resources", "ABconfig.json")))!.ResVersion);
        // Looks at the top level of the workspace, beside the output folders, so a dot-named
        // working entry left there by a build fails the test.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_ws.Root), e => Path.GetFileName(e).StartsWith('.'));
    }

    [Fact]
    public void Bundles_only_writes_the_packaged_files_alone_and_needs_no_keys_nor_launcher()
    {
        // With the launcher member gone and no --keys on the command line, success proves that
        // neither is required in this mode.
        var project = Project(p => p.Remove("launcher"));
        var run = PackagerRun.Of("build", "--project", project, "--bundles-only", _ws["files"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["PuzzleGame.dll.bytes", "QuorrelDll.dll.bytes", "startscene.ab"], Files(_ws["files"]));
        // The files carry no version: the project's own is the install's, which an update must be above.
        Assert.Contains($"built 2 code files and 1 bundle into {_ws["files"]}; publish them with 'publish --files {_ws["files"]} --res-version N --install DIR'", run.Output);
        // The folder path is cut out first because it may contain a 7 of its own; what remains
        // must not mention the project's resVersion, which is 7.
        Assert.DoesNotContain("7", run.Output.Replace(_ws["files"], ""));
        // BuildInstall rewrites pack.json with the launcher restored and makes a full install, so
        // the same bundle is compared across both modes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_ws["files"], "startscene.ab")),
            File.ReadAllBytes(Path.Combine(BuildInstall(), "Packaged", "AssetBundles", "startscene.ab")));
    }

    [Fact]
    public void A_project_with_missing_or_unusable_inputs_gets_one_line_per_problem_and_no_output()
    {
        File.WriteAllText(_ws["not-an-assembly.dll"], "text");
        var project = Project(p =>
        {
            // Replacing the whole list also drops the second game assembly, so these three entries
            // cause three problems: a missing file, an unreadable image and no QuorrelDll.
            p["code"] = new JsonArray(TestGameProject.MainAssembly, _ws["missing.dll"], _ws["not-an-assembly.dll"]);
            p["content"] = new JsonArray(TestGameProject.StartSceneContent, _ws["no-content"]);
            p["launcher"] = _ws["no-launcher"];
            p["settings"]!["ScrambleKey"] = "short";
            p["settings"]!["ManifestPublicKey"] = "not from the project";
            p["gameConfig"]!["VersionNam"] = "typo";
        });
        // The constructor made these keys, so they have to be removed here. The private files
        // stay, and the expected lines name only the two deleted ones.
        File.Delete(Path.Combine(_ws.Keys, "PublicKey.xml"));
        File.Delete(Path.Combine(_ws.Keys, "ManifestPublicKey.txt"));
        var before = _ws.Files();

        var run = Build(project, _ws["dist"]);

        Assert.Equal(2, run.ExitCode);
        var lines = run.ErrorLines;
        // The reader's own words on the bad image follow in brackets.
        Assert.StartsWith($"packager: code: {_ws["not-an-assembly.dll"]}: it is not a .NET assembly (", lines[4]);
        // The fifth line was checked by its prefix above because its ending is not fixed. A fixed
        // text takes its place so that the whole array can be compared exactly.
        lines[4] = "(bad image)";
        // The order is part of the expectation: settings, gameConfig, code, content, keys,
        // launcher. A build that stopped at the first problem would fail here.
        Assert.Equal([
            "packager: settings.ScrambleKey: the scramble key must be 32 characters, not 5",
            "packager: settings.ManifestPublicKey: the build takes it from the keys folder (ManifestPublicKey.txt); leave it out of the project",
            "packager: gameConfig: unknown member VersionNam (known: AppName, Channel, ChannelType, EnableAds, EnableGoldenFinger, EnableNetwork, ForceUpdateText, LogLevel, PackageName, Platform, RouterUrl, ServerType, VersionCode, VersionName, WebSocketUrl)",
            $"packager: code: no file {_ws["missing.dll"]}",
            "(bad image)",
            "packager: code: no assembly named QuorrelDll (the game's second assembly)",
            $"packager: content: no folder {_ws["no-content"]}",
            $"packager: keys: missing key file {Path.Combine(_ws.Keys, "PublicKey.xml")}; make keys with 'keys new --out DIR'",
            $"packager: keys: missing or empty key file {Path.Combine(_ws.Keys, "ManifestPublicKey.txt")}; make keys with 'keys new --out DIR'",
            $"packager: launcher: no Launcher.dll in {_ws["no-launcher"]}; give the folder 'dotnet publish src/Launcher' wrote",
        ], lines);
        Assert.Equal(before, _ws.Files());
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("{root}/rooted")]
    [InlineData("sub/dir")]
    [InlineData("back\\slash")]
    [InlineData("C:drive")]
    public void An_assembly_whose_name_is_no_plain_file_name_is_a_problem_and_nothing_is_written(string simpleName)
    {
        // Attribute arguments must be constants, so the workspace path can be filled in only at
        // run time.
        simpleName = simpleName.Replace("{root}", _ws.Root, StringComparison.Ordinal);
        // The file itself has a harmless name; only the name stored inside the assembly is odd.
        // That shows the build judges the stored name.
        var image = _ws["odd/Meta.dll"];
        Directory.CreateDirectory(Path.GetDirectoryName(image)!);
        File.WriteAllBytes(image, EmptyAssembly.Named(simpleName));
        var project = Project(p => p["code"]!.AsArray().Add(image));
        // The output goes one level below this folder, so a file written for ../escaped would land
        // in out, inside the workspace, where the comparison at the end can see it.
        Directory.CreateDirectory(_ws["out"]);
        var before = _ws.Files();

        var run = PackagerRun.Of("build", "--project", project, "--bundles-only", _ws["out/files"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([$"packager: code: {image}: its assembly name '{simpleName}' cannot be a file name"], run.ErrorLines);
        Assert.Equal(before, _ws.Files());
    }

    /// <summary>
    /// The rows are a project lacking most members, one with a member that is not known, and text
    /// that is not JSON. All must end in the same kind of message.
    /// </summary>
    [Theory]
    [InlineData("{\"resVersion\":1}", "does not read")]
    [InlineData("{\"resVersion\":1,\"code\":[],\"content\":[],\"gameConfig\":{},\"settings\":{},\"extra\":1}", "does not read")]
    [InlineData("not json", "does not read")]
    public void A_project_file_that_is_not_a_project_is_one_clear_error(string text, string fault)
    {
        File.WriteAllText(_ws["pack.json"], text);
        var run = Build(_ws["pack.json"], _ws["dist"]);
        Assert.Equal(2, run.ExitCode);
        // Single also checks that there is exactly one error line, then returns it. Only its
        // beginning is compared, so the detail after the fault may vary.
        Assert.StartsWith($"packager: the project file {_ws["pack.json"]} {fault}", Assert.Single(run.ErrorLines));
        Assert.False(Directory.Exists(_ws["dist"]));
    }

    [Fact]
    public void A_folder_that_is_not_an_earlier_build_is_not_replaced()
    {
        // Unlike the rebuild of an earlier output, this folder holds a foreign file, which must
        // still be the only one there after the refusal.
        Directory.CreateDirectory(_ws["dist"]);
        File.WriteAllText(Path.Combine(_ws["dist"], "notes.txt"), "mine");

        var run = Build(Project(), _ws["dist"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([$"packager: --out {_ws["dist"]} holds files that are not an earlier build of this kind; give a new or empty folder"], run.ErrorLines);
        Assert.Equal(["notes.txt"], Files(_ws["dist"]));
    }

    /// <summary>
    /// Uses an unaltered project, so it overwrites pack.json and fills dist. A test that has put
    /// its own files in dist cannot call it, since the build would refuse.
    /// </summary>
    private string BuildInstall()
    {
        Assert.Equal(0, Build(Project(), _ws["dist"]).ExitCode);
        return _ws["dist"];
    }

    /// <summary>
    /// Gives paths relative to the folder with forward slashes in ordinal order, for example
    /// Resources/ui/loading_bg_global.png, so expected lists hold on each platform and under any
    /// culture. The folder must exist, or GetFiles throws.
    /// </summary>
    private static string[] Files(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];
}
