using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>The start from the launch scene to the game's first scene, in process, and the starts that cannot go on.</summary>
[Collection(ProcessWide.Name)]
public sealed class HotfixStarterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own host and
    /// install. The host is a field initialiser because it must exist before the constructor passes
    /// it to GameInstall.
    /// </summary>
    private readonly ShellTestHost _host = new();
    private readonly GameInstall _install;

    public HotfixStarterTests() => _install = new GameInstall(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The names of the code files in the order they were logged, cut out after ".dllName:", which
    /// is 9 characters long. The filter leaves out the metadata success lines: they have 成功 between
    /// 程序集 and ".dllName:", so they do not contain the searched text.
    /// </summary>
    private string[] Reached(LaunchRun run) =>
        [.. run.Lines("程序集.dllName:").Select(line => line[(line.IndexOf(".dllName:", StringComparison.Ordinal) + 9)..])];

    [Fact]
    public void The_game_code_is_loaded_the_bundle_handed_over_and_the_scene_loaded_one_frame_later()
    {
        _install.WithTestGame().Write();
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Null(run.Starter.StartFailure);
        // Order matters in this comparison: QuorrelDll has to be logged before PuzzleGame.
        Assert.Equal(["QuorrelDll.dll.bytes", "PuzzleGame.dll.bytes"], Reached(run));
        // The field is set in one frame and the scene loads in the next, so the bundle is already
        // there when the scene's code runs. The log line checked below, written by that code,
        // names the bundle and an asset out of it.
        Assert.Equal(run.HandOffAtFrame + 1, run.SceneLoadedAtFrame);
        Assert.Equal("startScene", _host.Host.Scenes.ActiveScene);
        Assert.Single(run.Lines("TestGame: start scene running; greeting hello; bundle startscene; asset from the start-scene bundle; rules rules-1"));
        // The static reference to the game assembly is empty again once the hand-over is done.
        Assert.Null(HotfixStarter.hotfixDll);
        Assert.Single(run.Lines("HotfixStarter,ChangeScene Complete!"));
        Assert.Equal([new LoadedCodeFile("QuorrelDll.dll.bytes", false), new LoadedCodeFile("PuzzleGame.dll.bytes", false)], run.Starter.LoadedCodeFiles);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Repair_asked_of_a_start_that_went_on_only_logs()
    {
        _install.WithTestGame().Write();
        var run = new LaunchRun(_host);
        run.ToFirstScene();
        var downloads = _install.Download("art.ab", "kept"u8.ToArray());

        run.Starter.Repair();
        _host.Frames(3);

        Assert.Single(run.Lines("HotfixStarter,Repair,only a start that cannot go on is repaired!"));
        Assert.Empty(run.Lines("InstallRepair,"));
        Assert.True(File.Exists(Path.Combine(_install.DownloadFolder, downloads.bundleName!)));
        Assert.Equal("startScene", _host.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void Without_resource_update_the_main_assembly_already_in_the_process_is_used()
    {
        // The flag is set before the components exist. The package holds only the bundle and no
        // code images, so the game code can come only from the two assemblies loaded into the host
        // here.
        BuildFlags.Current = BuildFlags.Desktop with { IsResourceUpdateEnable = false };
        _install.Add("startscene.ab", GameInstall.StartSceneBundle("packaged")).Write();
        _host.Host.Code.LoadAssembly(GameInstall.SecondImage);
        _host.Host.Code.LoadAssembly(GameInstall.MainImage);
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Single(run.Lines("HotfixStarter,StartGame,hotfixDll is null,Use local dll!"));
        // No code file is logged, which shows that the assembly was found in the process and not
        // read from the package.
        Assert.Empty(Reached(run));
        Assert.Single(run.Lines("asset packaged;"));
    }

    [Theory]
    [InlineData("listed with another digest", "downloaded")]
    [InlineData("not listed", "packaged")]
    [InlineData("listed with the packaged digest", "packaged")]
    [InlineData("listed, but the file has other bytes", "nothing")]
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

        Assert.Single(run.Lines("HotfixStarter,ChangeScene,sceneAb from:" + (opened == "packaged" ? PathTool.AssetBundlePath : PathTool.DownloadAssetBundlePath_Save) + "/startscene.ab"));
        if (opened == "nothing")
        {
            // The packaged one would be another set's start scene beside the downloaded code: the start ends as damaged, for a repair.
            Assert.StartsWith("HotfixStarter,ChangeScene,the start-scene bundle does not open: the downloaded startscene.ab is not the version the hot-update manifest names,",
                run.Starter.StartFailure);
            Assert.Empty(run.Lines("TestGame: start scene running"));
            return;
        }
        Assert.Single(run.Lines(opened == "downloaded" ? "asset downloaded;" : "asset from the start-scene bundle;"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_metadata_image_that_is_not_dotnet_metadata_is_an_error_line_and_loading_goes_on()
    {
        // One bad and one good image: the bad one must give the only error line, while the good
        // one still ends up in MetadataImages and the scene still loads. Unlike the cases in
        // Failures, a bad metadata image does not end the start.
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

    private static byte[] FixtureImage => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "GameCodeFixture.dll.bytes"));

    // An assembly of the launcher's folder that this process never loads: the update kill tests' child.
    private static byte[] UnloadedLauncherImage => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UpdateRunner.dll"));

    public static TheoryData<string, string, byte[], string> MisnamedDownloads => new()
    {
        { "a test assembly as the second game assembly", PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, FixtureImage, "GameCodeFixture" },
        { "a launcher assembly not loaded yet as the second game assembly", PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, UnloadedLauncherImage, "UpdateRunner" },
        { "the second game assembly as the main one", PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage, "QuorrelDll" },
        { "another metadata image", "System.Empty.dll.bytes", EmptyAssembly.Named("System.Other"), "System.Other" },
    };

    [Theory]
    [MemberData(nameof(MisnamedDownloads))]
    public void A_downloaded_code_file_holding_another_assembly_than_its_name_is_refused_and_the_packaged_one_runs(
        string label, string fileName, byte[] image, string heldName)
    {
        _ = label; // names the case in the test list
        _install.Add("System.Empty.dll.bytes", EmptyAssembly.Named("System.Empty")).WithTestGame().Write();
        _install.WriteHotManifest(2, _install.Download(fileName, image));
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Null(run.Starter.StartFailure);
        var expected = fileName[..fileName.IndexOf(".dll.bytes", StringComparison.Ordinal)];
        Assert.Equal(
            [$"HotfixStarter,InitHotfixDll,downloaded {fileName} holds the assembly {heldName},not {expected},the packaged file is used!"],
            run.Errors);
        Assert.DoesNotContain(run.Starter.LoadedCodeFiles, file => file.Downloaded);
        Assert.Single(run.Lines("TestGame: start scene running; greeting hello; bundle startscene; asset from the start-scene bundle; rules rules-1"));
        Assert.DoesNotContain(_host.Host.Code.GameAssemblies, a => a.GetName().Name is "GameCodeFixture" or "UpdateRunner");
        Assert.Equal(["System.Empty"], _host.Host.Code.MetadataImages);
    }

    [Fact]
    public void A_packaged_metadata_image_holding_another_assembly_than_its_name_is_an_error_line_and_loading_goes_on()
    {
        _install.Add("System.Empty.dll.bytes", EmptyAssembly.Named("System.Other")).WithTestGame().Write();
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Equal(["HotfixStarter,InitHotfixDll,加载AOT程序集失败.Error to load meta WrongAssembly"], run.Errors);
        Assert.Empty(_host.Host.Code.MetadataImages);
        Assert.Equal("startScene", _host.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void A_first_scene_whose_first_frame_throws_ends_the_start_on_the_loading_screen()
    {
        _install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, GameInstall.SecondImage)
            .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, GameInstall.MainImage)
            .Add("startscene.ab", StartSceneBundleWithDamagedGreeting()).Write();
        var run = new LaunchRun(_host);

        run.ToFirstScene();
        _host.Frame();

        var failure = run.Starter.StartFailure;
        Assert.NotNull(failure);
        Assert.StartsWith("HotfixStarter,ChangeScene,the first scene startScene failed in its first frame: TestGame.StartSceneProbe threw System.IO.InvalidDataException: ", failure);
        Assert.EndsWith(",the start cannot go on!", failure);
        Assert.Equal(PlayerMessages.For(EStartFailureKind.CannotStart), HotfixStaterUI.inst!.Message);
        Assert.Equal(failure, run.Errors[^1]);
        Assert.Empty(run.Lines("TestGame: start scene running"));
    }

    // The test game's start scene, whose greeting the probe reads on its first frame stored damaged.
    private static byte[] StartSceneBundleWithDamagedGreeting()
    {
        var scene = File.ReadAllText(Path.Combine(TestGameProject.StartSceneContent, "scenes", "startScene.scene.json"));
        using var output = new MemoryStream();
        using (var archive = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in new[]
            {
                ("bundle.json", "{\"name\":\"startscene\",\"assets\":{\"greeting.txt\":\"assets/greeting.txt\"},\"scenes\":[\"startScene\"]}"),
                ("assets/greeting.txt", "hello"),
                ("scenes/startScene.scene.json", scene),
            })
            {
                using var stream = archive.CreateEntry(name, System.IO.Compression.CompressionLevel.NoCompression).Open();
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        }
        var image = output.ToArray();
        image[image.AsSpan().IndexOf("hello"u8)] = (byte)'j';
        return image;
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
            "a second game assembly file holding another assembly",
            install => install.Add(PathTool.QUORREL_DLL_NAME_WITH_EXTENTIONS, FixtureImage)
                .Add(PathTool.HOT_FIX_DLL_NAME_WITH_EXTENTIONS, GameInstall.MainImage)
                .Add("startscene.ab", GameInstall.StartSceneBundle()).Write(),
            "HotfixStarter,InitHotfixDll,QuorrelDll.dll.bytes does not load as a code assembly (a wrong scramble key or a damaged file?),error:The game code image holds the assembly \"GameCodeFixture\", not \"QuorrelDll\""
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
            "a start-scene bundle over the unpacked size the settings allow",
            install =>
            {
                install.WithTestGame().Write();
                install.Host.WriteResource("shellsettings.json", "{\"ScrambleKey\":\"" + TestGameProject.ScrambleKey + "\",\"PayloadSubstitutes\":\"-_.\",\"BundleMaxUncompressedBytes\":100}");
            },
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

    /// <summary>
    /// Builds a zip in memory with a single UTF-8 text entry. It makes a bundle that opens as an
    /// archive but whose manifest names an asset with no entry behind it.
    /// </summary>
    private static byte[] ZipOf(string entry, string text)
    {
        using var output = new MemoryStream();
        using (var archive = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // Declared inside the block, so the entry is closed before the archive is.
            using var stream = archive.CreateEntry(entry).Open();
            stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }
        // Read only after the archive is disposed, since disposing it writes the zip's central
        // directory; bytes taken earlier would not form a complete archive.
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_that_cannot_go_on_says_why_in_one_error_line_and_tells_the_player_on_the_loading_screen(string label, Action<GameInstall> arrange, string reason)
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
        Assert.Contains(HotfixStaterUI.inst!.Message, Enum.GetValues<EStartFailureKind>().Select(PlayerMessages.For));
        Assert.NotEqual("startScene", _host.Host.Scenes.ActiveScene);
    }
}
