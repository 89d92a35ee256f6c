using Game.Hotfix;
using GameShell.Engine.Objects;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>
/// A set on trial run to its first scene in a test host, with the engine clock moved by hand through the seconds that
/// prove it (5, the default of the setting).
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ProofWatchTests : IDisposable
{
    private readonly ShellTestHost _host = new();
    private readonly KeptSet _kept;

    public ProofWatchTests()
    {
        var install = new GameInstall(_host).WithTestGame().Write();
        _kept = new KeptSet(KeptFolder, _host.DataFolder + "/AssetBundles", _host.DataFolder + "/ABconfig.json");
        // Version 2 installed over the packaged set, naming the packaged files.
        var manifest = new ABConfig { ResVersion = 2 };
        _kept.Prepare(manifest);
        _kept.Begin();
        install.WriteHotManifest(2);
    }

    public void Dispose() => _host.Dispose();

    private string KeptFolder => _host.DataFolder + "/" + KeptSet.FOLDER_NAME;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_set_on_trial_is_proven_once_its_first_scene_has_run_its_seconds_and_fails_when_a_component_throws_in_them(bool throws)
    {
        var run = new LaunchRun(_host);

        run.ToFirstScene();

        Assert.Null(run.Starter.StartFailure);
        Assert.True(_kept.Marker.Read().Running);
        if (throws)
            _host.Host.World.CreateObject("Late").AddComponent<ThrowsOnFirstFrame>();
        _host.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Empty(run.Lines("is proven"));
        Assert.True(Directory.Exists(KeptFolder));
        _host.Advance(TimeSpan.FromSeconds(0.2));

        if (throws)
        {
            Assert.Equal("the first scene threw in its first seconds: " + typeof(ThrowsOnFirstFrame).FullName + " threw System.InvalidOperationException: late", _kept.Marker.Read().Failure);
            Assert.Empty(run.Lines("is proven"));
            Assert.NotNull(_kept.Trial());
            // The game goes on; the next start reverts.
            Assert.Null(run.Starter.StartFailure);
        }
        else
        {
            Assert.Single(run.Lines("ResourceUpdateManager,the installed set is proven,the kept files are dropped"));
            Assert.False(Directory.Exists(KeptFolder));
        }
    }

    [Fact]
    public void A_start_that_ends_in_order_before_proof_leaves_no_death_counted()
    {
        var run = new LaunchRun(_host);
        run.ToFirstScene();
        Assert.True(_kept.Marker.Read().Running);

        // The game closed: the host ends (and a new one starts on the same folders, before its first frame).
        _host.Restart();

        Assert.False(_kept.Marker.Read().Running);
        Assert.Equal(0, _kept.Marker.Read().Died);
        Assert.NotNull(_kept.Trial());
    }

    private sealed class ThrowsOnFirstFrame : ObjectComponent
    {
        protected override void OnFirstFrame() => throw new InvalidOperationException("late");
    }
}
