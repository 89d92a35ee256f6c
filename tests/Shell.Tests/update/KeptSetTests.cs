using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

/// <summary>
/// The files an install replaces, kept beside the new set on real files: what is kept, the revert to it, the drop
/// once the new set is proven, and kept files that nothing needs any more.
/// </summary>
// Shell code it drives could take the context of a host that a test beside it runs: so it runs among those, one at a time.
[Collection(ProcessWide.Name)]
public sealed class KeptSetTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly KeptSet _kept;

    public KeptSetTests() => _kept = new KeptSet(Kept, Bundles, ManifestPath);

    public void Dispose() => _folder.Dispose();

    private string Download => _folder["AssetBundles_Downloaded"];

    private string Bundles => _folder["AssetBundles"];

    private string Kept => _folder["AssetBundles_Kept"];

    private string ManifestPath => _folder["ABconfig.json"];

    private BundleInstaller Installer => new(Download, Bundles, ManifestPath, kept: _kept);

    private BundleInstaller Reverter => new(Kept, Bundles, ManifestPath);

    // v12 is the proven set; v13 changes a.ab, drops old.ab, brings c.ab and leaves ui/b.ab as it was.
    private static readonly (string Name, string Content)[] V12 = [("a.ab", "a of 12"), ("old.ab", "old of 12"), ("ui/b.ab", "b of 12")];

    private static readonly (string Name, string Content)[] V13 = [("a.ab", "a of 13"), ("c.ab", "c of 13"), ("ui/b.ab", "b of 12")];

    // v14 over v13 still on trial: a.ab and c.ab change again, ui/b.ab changes now, zz/d.ab is new.
    private static readonly (string Name, string Content)[] V14 = [("a.ab", "a of 14"), ("c.ab", "c of 14"), ("ui/b.ab", "b of 14"), ("zz/d.ab", "d of 14")];

    private static ABConfig Manifest(int version, (string Name, string Content)[] set) => new()
    {
        ResVersion = version,
        BundleInfoList = [.. set.Select(f => new SingleBundleInfo { bundleName = f.Name, md5 = f.Content.Replace(' ', '-'), size = (ulong)f.Content.Length })],
    };

    /// <summary>Installs <paramref name="set"/> as an update would: only what changed against the set in force is downloaded.</summary>
    private void Install(int version, (string Name, string Content)[] set, (string Name, string Content)[]? inForce)
    {
        var changed = set.Where(f => inForce is null || !inForce.Contains(f)).ToArray();
        foreach (var (name, content) in changed)
            _folder.Write("AssetBundles_Downloaded/" + name, content);
        Installer.Install(Manifest(version, set), changed.Select(f => f.Name));
    }

    private void AssertInForce(int version, (string Name, string Content)[] set)
    {
        Assert.Equal(set.Select(f => f.Name).Order(StringComparer.Ordinal), _folder.Files("AssetBundles"));
        foreach (var (name, content) in set)
            Assert.Equal(content, File.ReadAllText(Bundles + "/" + name));
        Assert.Equal(JsonHelper.SerializeObject(Manifest(version, set)), File.ReadAllText(ManifestPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_install_keeps_what_it_replaces_and_removes_and_a_revert_puts_the_proven_set_back_whole(bool overAnotherOnTrial)
    {
        Install(12, V12, null);
        Assert.NotNull(_kept.Trial());
        _kept.Drop();
        Install(13, V13, V12);
        Assert.Equal(["a.ab", "old.ab"], _folder.Files("AssetBundles_Kept").Where(f => !f.StartsWith("ABconfig", StringComparison.Ordinal)));
        Assert.Equal("a of 12", File.ReadAllText(Kept + "/a.ab"));
        var onTrial = (Version: 13, Set: V13);
        if (overAnotherOnTrial)
        {
            Install(14, V14, V13);
            // Still the proven set's files, now with the b it had: none of the set on trial.
            Assert.Equal(["a.ab", "old.ab", "ui/b.ab"], _folder.Files("AssetBundles_Kept").Where(f => !f.StartsWith("ABconfig", StringComparison.Ordinal)));
            onTrial = (14, V14);
        }
        AssertInForce(onTrial.Version, onTrial.Set);
        var trial = _kept.Trial();
        Assert.NotNull(trial);
        Assert.Equal(onTrial.Version, trial.TrialResVersion);
        Assert.Equal(12, trial.Manifest!.ResVersion);

        _kept.Revert(trial.Manifest, Reverter);

        AssertInForce(12, V12);
        Assert.False(Directory.Exists(Kept));
        Assert.Null(_kept.Trial());
    }

    [Fact]
    public void A_revert_cut_short_after_its_journal_is_finished_by_the_next_start()
    {
        Install(12, V12, null);
        _kept.Drop();
        Install(13, V13, V12);
        var trial = _kept.Trial()!;
        // The revert's own journal, then one move done before the kill.
        Reverter.Commit(trial.Manifest!, ["a.ab", "old.ab"], ["c.ab"]);
        File.Move(Kept + "/a.ab", Bundles + "/a.ab", overwrite: true);

        Assert.True(new BundleInstaller(Kept, Bundles, ManifestPath).FinishInterrupted());

        AssertInForce(12, V12);
        Assert.False(Directory.Exists(Kept));
    }

    [Fact]
    public void The_first_install_keeps_the_packaged_set_which_takes_no_files()
    {
        Install(13, V13, null);

        var trial = _kept.Trial();
        Assert.NotNull(trial);
        Assert.Null(trial.Manifest);
        Assert.Equal([KeptSet.RECORD_FILE_NAME], _folder.Files("AssetBundles_Kept"));
    }

    [Fact]
    public void A_proven_set_drops_its_kept_files()
    {
        Install(12, V12, null);
        _kept.Drop();
        Install(13, V13, V12);

        _kept.Drop();

        Assert.False(Directory.Exists(Kept));
        Assert.Null(_kept.Trial());
        AssertInForce(13, V13);
    }

    [Theory]
    [InlineData("the hotfix manifest wiped")]
    [InlineData("another manifest saved")]
    [InlineData("the record damaged")]
    public void Kept_files_no_set_on_trial_needs_are_dropped_as_stale(string change)
    {
        Install(12, V12, null);
        _kept.Drop();
        Install(13, V13, V12);
        switch (change)
        {
            case "the hotfix manifest wiped":
                File.Delete(ManifestPath);
                break;
            case "another manifest saved":
                File.WriteAllText(ManifestPath, JsonHelper.SerializeObject(Manifest(13, V14)));
                break;
            default:
                File.WriteAllText(Kept + "/" + KeptSet.RECORD_FILE_NAME, "{not json");
                break;
        }

        Assert.Null(_kept.Trial());
        _kept.DropStale();

        Assert.False(Directory.Exists(Kept));
    }
}
