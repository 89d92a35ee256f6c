using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>The start from the launch scene to the game's first scene, in process, and the starts that cannot go on.</summary>
[Collection(ProcessWide.Name)]
public sealed class HotfixStarterTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly GameInstall _install;

    public HotfixStarterTests() => _install = new GameInstall(_host);

    public void Dispose() => _host.Dispose();

    private string[] Reached(LaunchRun run) =>
        [.. run.Lines("程序集.dllName:").Select(line => line[(line.IndexOf(".dllName:", StringComparison.Ordinal) + 9)..])];

    [Fact]
    public void The_game_code_is_loaded_the_bundle_handed_over_and_the_scene_loaded_one_frame_later()
    {
        _install.WithTestGame().Write();
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Null(run.Starter.StartFailure);
        Assert.Equal(["QuorrelDll.dll.bytes", "PuzzleGame.dll.bytes"], Reached(run));
        Assert.Equal(run.HandOffAtFrame + 1, run.SceneLoadedAtFrame);
        Assert.Equal("startScene", _host.Host.Scenes.ActiveScene);
        Assert.Single(run.Lines("TestGame: start scene running; greeting hello; bundle startscene; asset from the start-scene bundle; rules rules-1"));
        Assert.Null(HotfixStarter.hotfixDll);
        Assert.Single(run.Lines("HotfixStarter,ChangeScene Complete!"));
        Assert.Equal([new LoadedCodeFile("QuorrelDll.dll.bytes", false), new LoadedCodeFile("PuzzleGame.dll.bytes", false)], run.Starter.LoadedCodeFiles);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Without_resource_update_the_main_assembly_already_in_the_process_is_used()
    {
        BuildFlags.Current = BuildFlags.Desktop with { IsResourceUpdateEnable = false };
        _install.Add("startscene.ab", GameInstall.StartSceneBundle("packaged")).Write();
        _host.Host.Code.LoadAssembly(GameInstall.SecondImage);
        _host.Host.Code.LoadAssembly(GameInstall.MainImage);
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Single(run.Lines("HotfixStarter,StartGame,hotfixDll is null,Use local dll!"));
        Assert.Empty(Reached(run));
        Assert.Single(run.Lines("asset packaged;"));
    }

    [Theory]
    [InlineData("listed with another digest", "downloaded")]
    [InlineData("not listed", "packaged")]
    [InlineData("listed with the packaged digest", "packaged")]
    [InlineData("listed, but the file has other bytes", "packaged")]
    public void The_start_scene_bundle_comes_from_the_hot_update_manifest_in_force(string download, string opened)
    {
        _install.WithTestGame().Write();
        var downloaded = _install.Download("startscene.ab", GameInstall.StartSceneBundle("downloaded"));
        var packaged = GameInstall.Entry("startscene.ab", File.ReadAllBytes(Path.Combine(_install.PackagedFolder, "startscene.ab")));
        switch (download)
        {
            case "listed with another digest":
                _install.WriteHotManifest(2, downloaded);
                break;
            case "not listed":
                _install.WriteHotManifest(2);
                break;
            case "listed with the packaged digest":
                _install.WriteHotManifest(2, packaged);
                break;
            default:
                _install.WriteHotManifest(2, downloaded);
                File.WriteAllBytes(Path.Combine(_install.DownloadFolder, "startscene.ab"), GameInstall.StartSceneBundle("tampered"));
                break;
        }
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Single(run.Lines(opened == "downloaded" ? "asset downloaded;" : "asset from the start-scene bundle;"));
        Assert.Single(run.Lines("HotfixStarter,ChangeScene,sceneAb from:" + (opened == "downloaded" ? PathTool.DownloadAssetBundlePath_Save : PathTool.AssetBundlePath) + "/startscene.ab"));
        if (download.Contains("other bytes", StringComparison.Ordinal))
            Assert.Single(run.Errors, e => e.StartsWith("HotfixStarter,ChangeScene,downloaded startscene.ab does not match the hot-update manifest,", StringComparison.Ordinal));
        else
            Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_metadata_image_that_is_not_dotnet_metadata_is_an_error_line_and_loading_goes_on()
    {
        _install.Add("Broken.dll.bytes", "not metadata"u8.ToArray())
            .Add("System.Empty.dll.bytes", EmptyAssembly.Named("System.Empty"))
            .WithTestGame().Write();
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Equal(["HotfixStarter,InitHotfixDll,加载AOT程序集失败.Error to load meta BadImage"], run.Errors);
        Assert.Single(run.Lines("HotfixStarter,LoadAssembly,加载AOT程序集成功.dllName:System.Empty.dll.bytes"));
        Assert.Equal(["System.Empty"], _host.Host.Code.MetadataImages);
        Assert.Equal("startScene", _host.Host.Scenes.ActiveScene);
    }

    public static TheoryData<string, Action<GameInstall>, string> Failures => new()
    {
        { "no built-in manifest", install => install.Host.WriteResource("gameconfig.json", GameInstall.Config), "HotfixStarter,LoadABConfig,the built-in manifest \"ABconfig\" is missing" },
        {
            "no main assembly",
            install => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage).Add("startscene.ab", GameInstall.StartSceneBundle()).Write(),
            "HotfixStarter,InitHotfixDll,no image of PuzzleGame.dll.bytes could be read"
        },
        {
            "a wrong scramble key",
            install =>
            {
                install.WithTestGame().Write();
                install.Host.WriteResource("shellsettings.json", "{\"ScrambleKey\":\"" + new string('w', 32) + "\",\"PayloadSubstitutes\":\"-_.\"}");
            },
            "HotfixStarter,InitHotfixDll,QuorrelDll.dll.bytes does not load as a code assembly (a wrong scramble key or a damaged file?)"
        },
        {
            "a main assembly the runtime refuses",
            install => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
                .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, EmptyAssembly.WithBrokenPublicKey("PuzzleGame"))
                .Add("startscene.ab", GameInstall.StartSceneBundle()).Write(),
            "HotfixStarter,InitHotfixDll,PuzzleGame.dll.bytes does not load as a code assembly (a wrong scramble key or a damaged file?)"
        },
        {
            "no hand-off field",
            install => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
                .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, EmptyAssembly.Named("PuzzleGame"))
                .Add("startscene.ab", GameInstall.StartSceneBundle()).Write(),
            "HotfixStarter,ChangeScene,the main game assembly has no public static field SceneHandler.FirstSceneBundle that takes the start-scene bundle"
        },
        {
            "a hand-off field whose type does not load",
            install => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
                .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, EmptyAssembly.WithUnresolvableHandOffField("PuzzleGame"))
                .Add("startscene.ab", GameInstall.StartSceneBundle()).Write(),
            "HotfixStarter,ChangeScene,the hand-off field SceneHandler.FirstSceneBundle of the main game assembly does not load: "
        },
        {
            "a start-scene bundle that does not open",
            install => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
                .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, GameInstall.MainImage)
                .Add("startscene.ab", "not a zip"u8.ToArray()).Write(),
            "HotfixStarter,ChangeScene,the start-scene bundle does not open: Cannot open bundle "
        },
        {
            "a start-scene bundle whose manifest has an asset without entry",
            install => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
                .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, GameInstall.MainImage)
                .Add("startscene.ab", ZipOf("bundle.json", "{\"name\":\"startscene\",\"assets\":{\"logo.png\":null}}")).Write(),
            "HotfixStarter,ChangeScene,the start-scene bundle does not open: Cannot open bundle "
        },
    };

    private static byte[] ZipOf(string entry, string text)
    {
        using var output = new MemoryStream();
        using (var archive = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = archive.CreateEntry(entry).Open();
            stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_that_cannot_go_on_says_why_in_one_error_line_and_on_the_loading_screen(string label, Action<GameInstall> arrange, string reason)
    {
        _ = label; // names the case in the test list
        arrange(_install);
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        var failure = run.Starter.StartFailure;
        Assert.NotNull(failure);
        Assert.StartsWith(reason, failure);
        Assert.EndsWith(",the start cannot go on!", failure);
        Assert.Equal([failure], _host.Log.Messages(LogSeverity.Error));
        Assert.Equal(failure, HotfixStaterUI.inst!.ErrorMessage);
        Assert.NotEqual("startScene", _host.Host.Scenes.ActiveScene);
    }
}
