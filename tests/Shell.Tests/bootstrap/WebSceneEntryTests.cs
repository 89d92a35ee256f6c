/*
 * Starts the shell under web build flags and checks which start-scene bundle it loads, the
 * packaged one or a downloaded one. The constructor sets the flags and writes a game install; a
 * test may then add a hot manifest or delete a file before LaunchRun drives the start to the first
 * scene. The proof is mostly in the log, where the branch taken, the load path and the loaded
 * asset leave their lines.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>The web builds' scene entry: bundles under digest-carrying names, the packaged one fetched by web request.</summary>
[Collection(ProcessWide.Name)]
public sealed class WebSceneEntryTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly GameInstall _install;

    public WebSceneEntryTests()
    {
        // Set before the install is written and the launch begins, so both run under the web
        // flags.
        BuildFlags.Current = BuildFlags.Desktop with { IsWebGL = true };
        _install = new GameInstall(_host) { HashedNames = true }.WithTestGame().Write();
    }

    /// <summary>
    /// Built from the default bundle content, so its md5 is the digest in the packaged file's name.
    /// </summary>
    private SingleBundleInfo PackagedStartScene => GameInstall.Entry("startscene.ab", GameInstall.StartSceneBundle());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_hot_entry_the_packaged_bundle_is_fetched_under_its_hashed_name()
    {
        var run = new LaunchRun(_host);
        run.ToFirstScene();

        Assert.Single(run.Lines("HotfixStarter,ChangeScene_MINIGAME,没有热更的startScene,加载本地startScene"));
        var expected = _host.InstallFolder + "/Packaged/AssetBundles/startscene_" + PackagedStartScene.md5 + ".ab";
        Assert.Single(run.Lines("HotfixStarter,ChangeScene_MINIGAME,sceneLoadPath:" + expected + ",isStartSceneAb_hotfix:False"));
        Assert.Single(run.Lines("HotfixStarter,ChangeScene_MINIGAME Success,load start scene success."));
        // Fetching the packaged bundle costs one frame: the scene is there in the frame after the
        // hand-off.
        Assert.Equal(run.HandOffAtFrame + 1, run.SceneLoadedAtFrame);
        Assert.Single(run.Lines("asset from the start-scene bundle;"));
    }

    [Fact]
    public void A_hot_entry_with_the_same_digest_keeps_the_packaged_bundle()
    {
        // The manifest lists the packaged entry itself, so the digests match and the local file is
        // kept.
        _install.WriteHotManifest(2, PackagedStartScene);
        var run = new LaunchRun(_host);
        run.ToFirstScene();

        Assert.Single(run.Lines("HotfixStarter,ChangeScene_MINIGAME,有热更的startScene,资源信息未变化,加载本地startScene"));
        Assert.Single(run.Lines("isStartSceneAb_hotfix:False"));
        Assert.Single(run.Lines("asset from the start-scene bundle;"));
    }

    [Fact]
    public void A_hot_entry_with_another_digest_is_read_from_the_downloads_without_a_web_request()
    {
        // Different content gives a different md5, which then appears in both the manifest and the
        // expected path.
        var downloaded = _install.Download("startscene.ab", GameInstall.StartSceneBundle("downloaded"));
        _install.WriteHotManifest(2, downloaded);
        var run = new LaunchRun(_host);
        run.ToFirstScene();

        Assert.Single(run.Lines("HotfixStarter,ChangeScene_MINIGAME,有热更的startScene,资源信息有变化,加载热更startScene"));
        Assert.Single(run.Lines("sceneLoadPath:" + _host.DataFolder + "/AssetBundles/startscene_" + downloaded.md5 + ".ab,isStartSceneAb_hotfix:True"));
        // The fetch of the packaged bundle logs this line, so its absence shows that no web
        // request was made.
        Assert.Empty(run.Lines("load start scene success"));
        Assert.Single(run.Lines("asset downloaded;"));
    }

    [Fact]
    public void A_packaged_bundle_that_cannot_be_fetched_ends_the_start()
    {
        File.Delete(Path.Combine(_install.PackagedFolder, "startscene_" + PackagedStartScene.md5 + ".ab"));
        var run = new LaunchRun(_host);
        run.ToFirstScene();

        Assert.StartsWith("HotfixStarter,ChangeScene_MINIGAME error,load start scene failed.errMsg:NetworkError.sceneLoadPath:", run.Starter.StartFailure);
    }
}
