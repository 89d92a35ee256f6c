/*
 * Checks on real files how BundleInstaller replaces an installed set of bundles with a downloaded
 * one, and what a later start makes of an install that was cut short. Downloads are staged through
 * PartialPath and AcceptDownloaded; Commit then writes a journal, and from there on the install is
 * only finished forward: bundles moved, manifest saved, floor raised, download folder removed.
 * Install runs the whole sequence, while FinishInterrupted resumes it from the journal and returns
 * false when there is none. Tests act out a kill by calling Commit alone, and a new start by
 * building another installer over the same folders.
 */
using Game.Hotfix;
using GameShell.Tests.Support;

namespace Shell.Tests.update;

// Some cases read the process-wide engine log, which tests running beside them would write into.
[Collection(ProcessWide.Name)]
public sealed class BundleInstallerTests : IDisposable
{
    /// <summary>
    /// Lists no bundles although the folder holds some, so an install over it has nothing to remove
    /// and "kept.ab" stays. Its version is one below that of the new manifest.
    /// </summary>
    private const string OldManifest = "{\"ResVersion\":12,\"BundleInfoList\":[]}";

    private readonly TempFolder _folder = new();
    private readonly BundleInstaller _installer;
    /// <summary>
    /// Names the bundles of New under version 13; "kept.ab" is not among them.
    /// </summary>
    private readonly ABConfig _manifest = new() { ResVersion = 13 };

    public BundleInstallerTests()
    {
        _installer = new BundleInstaller(Download, Bundles, ManifestPath);
        // The contents are ASCII, so their length is also their size in bytes. The md5 is no real
        // digest, and the installs here succeed with it all the same.
        foreach (var (name, content) in New)
            _manifest.BundleInfoList.Add(new SingleBundleInfo { bundleName = name, md5 = "m", size = (ulong)content.Length });
        foreach (var (name, content) in Old)
            _folder.Write("AssetBundles/" + name, content);
        _folder.Write("ABconfig.json", OldManifest);
        foreach (var (name, content) in New)
            Stage(name, content);
        // Left by an older update and not part of this one: it must not be installed.
        Stage("stale.ab", "stale");
    }

    /// <summary>
    /// Takes the route of a real download: the content goes into the partial file, and accepting it
    /// gives the bundle its name.
    /// </summary>
    private void Stage(string name, string content)
    {
        var partial = _installer.PartialPath(name);
        // A name such as "ui/b.ab" has a folder of its own, which must exist before the file is
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllText(partial, content);
        _installer.AcceptDownloaded(name);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Together with New this covers three cases: "a.ab" and "ui/b.ab" are replaced, "kept.ab" is
    /// only in the old set, and "c.ab" only in the new one.
    /// </summary>
    private static readonly (string Name, string Content)[] Old = [("a.ab", "old a"), ("ui/b.ab", "old b"), ("kept.ab", "kept")];

    private static readonly (string Name, string Content)[] New = [("a.ab", "new a"), ("ui/b.ab", "new b"), ("c.ab", "new c")];

    private string Download => _folder["AssetBundles_Downloaded"];

    private string Bundles => _folder["AssetBundles"];

    private string ManifestPath => _folder["ABconfig.json"];

    /// <summary>
    /// Keeps the order of New, which the kill test relies on when it moves the first few names by
    /// hand.
    /// </summary>
    private string[] Names => [.. New.Select(n => n.Name)];

    /// <summary>
    /// The end state of a complete install over OldManifest: new contents in place, "kept.ab"
    /// untouched, "stale.ab" not installed, manifest saved and download folder gone.
    /// </summary>
    private void AssertNewSet()
    {
        Assert.Equal(["a.ab", "c.ab", "kept.ab", "ui/b.ab"], _folder.Files("AssetBundles"));
        foreach (var (name, content) in New)
            Assert.Equal(content, File.ReadAllText(Bundles + "/" + name));
        Assert.Equal("kept", File.ReadAllText(Bundles + "/kept.ab"));
        Assert.Equal(JsonHelper.SerializeObject(_manifest), File.ReadAllText(ManifestPath));
        Assert.False(Directory.Exists(Download));
    }

    [Fact]
    public void Install_moves_the_named_bundles_in_saves_the_manifest_and_removes_the_download_folder()
    {
        _installer.Install(_manifest, Names);

        AssertNewSet();
        // The journal went with the download folder, so a next start has nothing to finish.
        Assert.False(_installer.FinishInterrupted());
    }

    /// <summary>
    /// From 0, a kill right after the commit, to 3, with each bundle moved but the manifest not yet
    /// saved.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kill_after_the_commit_and_any_number_of_moves_is_finished_forward_at_the_next_start(int movedBeforeKill)
    {
        // Commit records the install without moving a bundle; the loop below then does by hand the
        // moves made before the kill.
        _installer.Commit(_manifest, Names);
        foreach (var name in Names.Take(movedBeforeKill))
            File.Move(Download + "/" + name, Bundles + "/" + name, overwrite: true);

        // A fresh instance knows only what is on disk, as after a restart. It has to accept that
        // some files named in the journal have already left the download folder.
        var next = new BundleInstaller(Download, Bundles, ManifestPath);
        Assert.True(next.FinishInterrupted());

        AssertNewSet();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_install_raises_the_floor_once_the_manifest_is_saved_also_when_it_is_finished_after_a_kill(bool killed)
    {
        var floor = new ReleaseFloor(_folder[ReleaseFloor.FILE_NAME], "1.4.2", "7");
        var installer = new BundleInstaller(Download, Bundles, ManifestPath, floor);
        if (killed)
        {
            installer.Commit(_manifest, Names);
            // The commit alone must not raise the floor: version 12 is still accepted while the
            // manifest on disk is the old one.
            Assert.Null(floor.FindProblem(new ABConfig { ResVersion = 12 }, 0));
            Assert.True(new BundleInstaller(Download, Bundles, ManifestPath, floor).FinishInterrupted());
        }
        else
        {
            installer.Install(_manifest, Names);
        }

        AssertNewSet();
        // The floor is now 13, so 12 is refused, while the saved manifest, itself at 13, passes on
        // the next line.
        Assert.Equal("its ResVersion 12 is below the local 13", floor.FindProblem(new ABConfig { ResVersion = 12 }, 0));
        Assert.Null(floor.FindProblem(ABConfig.FromJson(File.ReadAllText(ManifestPath))!, 0));
    }

    [Fact]
    public void A_kill_after_the_manifest_was_saved_is_finished_again_without_harm()
    {
        _installer.Commit(_manifest, Names);
        foreach (var name in Names)
            File.Move(Download + "/" + name, Bundles + "/" + name, overwrite: true);
        // With the bundles moved and the manifest saved, only the journal and its folder remain;
        // finishing must repeat the last steps without needing any source file.
        File.WriteAllText(ManifestPath, JsonHelper.SerializeObject(_manifest));

        Assert.True(_installer.FinishInterrupted());
        AssertNewSet();
    }

    [Fact]
    public void A_kill_before_the_commit_leaves_the_old_set_and_its_manifest_untouched()
    {
        // Bundles are staged but no journal exists, so nothing is resumed and the downloads stay
        // for a later try.
        Assert.False(_installer.FinishInterrupted());

        foreach (var (name, content) in Old)
            Assert.Equal(content, File.ReadAllText(Bundles + "/" + name));
        Assert.Equal(OldManifest, File.ReadAllText(ManifestPath));
        Assert.True(File.Exists(Download + "/c.ab"));
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, a journal without a manifest, and a move
    /// whose name leads out of the bundle folder.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"Manifest\":null,\"Moves\":[]}")]
    [InlineData("{\"Manifest\":{\"ResVersion\":1},\"Moves\":[\"../../outside\"]}")]
    public void A_damaged_journal_falls_back_to_the_built_in_set(string journal)
    {
        using var log = new LogCapture();
        File.WriteAllText(_installer.JournalPath, journal);

        // True although no install was completed: the journal was dealt with, by removing both
        // bundle folders and the manifest.
        Assert.True(_installer.FinishInterrupted());

        Assert.False(Directory.Exists(Bundles));
        Assert.False(Directory.Exists(Download));
        Assert.False(File.Exists(ManifestPath));
        Assert.Contains(log.Errors, e => e.StartsWith("ResourceUpdateManager,FinishInterruptedInstall,the install journal is unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void The_install_removes_what_the_new_set_no_longer_lists_and_the_folders_left_empty_but_not_downloadable_content()
    {
        // Two levels deep, so that removing the bundle must also clear "deep" and then "gone".
        _folder.Write("AssetBundles/gone/deep/x.ab", "old x");
        _folder.Write("AssetBundles/dlc_music.ab", "the game's own");
        var saved = new ABConfig { ResVersion = 12 };
        // What counts as no longer listed is the saved manifest compared with the new one.
        // "kept.ab" is listed here, unlike in OldManifest, and therefore goes; "dlc_music.ab" is
        // listed as well and must stay even so.
        foreach (var name in new[] { "a.ab", "ui/b.ab", "kept.ab", "gone/deep/x.ab", "dlc_music.ab" })
            saved.BundleInfoList.Add(new SingleBundleInfo { bundleName = name, md5 = "m" });
        File.WriteAllText(ManifestPath, JsonHelper.SerializeObject(saved));

        _installer.Install(_manifest, Names);

        Assert.Equal(["a.ab", "c.ab", "dlc_music.ab", "ui/b.ab"], _folder.Files("AssetBundles"));
        Assert.False(Directory.Exists(Bundles + "/gone"));
        Assert.Equal(JsonHelper.SerializeObject(_manifest), File.ReadAllText(ManifestPath));
    }

    [Fact]
    public void A_journal_that_will_not_finish_stands_for_three_starts_and_is_then_given_up_for_the_built_in_set()
    {
        using var log = new LogCapture();
        _installer.Commit(_manifest, Names);
        // Nothing the new set or the old one names: no rule of the install takes it away.
        _folder.Write("AssetBundles/c.ab/in the way", "x");

        // Runs starts 1 and 2, which may fail and leave the journal standing; the third start,
        // after the loop, is the one that gives up.
        for (var start = 1; start < BundleInstaller.MAX_FINISH_TRIES; start++)
        {
            // Each start needs its own instance, because repeated checks by one instance count as
            // a single try.
            var next = new BundleInstaller(Download, Bundles, ManifestPath);
            Assert.ThrowsAny<IOException>(() => next.FinishInterrupted());
            Assert.True(next.IsUnfinished);
            // A try that will be repeated throws to its caller but logs no error; the one error
            // comes with giving up.
            Assert.Empty(log.Errors);
        }
        var last = new BundleInstaller(Download, Bundles, ManifestPath);

        // The last try does not throw: it removes the bundles and the manifest and returns true,
        // so the start can go on with the built-in set.
        Assert.True(last.FinishInterrupted());

        Assert.False(last.IsUnfinished);
        Assert.False(Directory.Exists(Bundles));
        Assert.False(Directory.Exists(Download));
        Assert.False(File.Exists(ManifestPath));
        Assert.StartsWith("ResourceUpdateManager,FinishInterruptedInstall,the install could not be finished (", Assert.Single(log.Errors));
        Assert.Contains(",try 3 of 3,the downloaded and installed bundles are removed:", log.Errors[0]);
    }

    [Fact]
    public void A_count_of_tries_that_does_not_read_makes_the_try_the_last_one()
    {
        using var log = new LogCapture();
        _installer.Commit(_manifest, Names);
        _folder.Write("AssetBundles/c.ab/in the way", "x");
        // A folder where the count should be: it can be neither read nor written.
        Directory.CreateDirectory(Download + "/" + BundleInstaller.TRIES_FILE_NAME);
        var start = new BundleInstaller(Download, Bundles, ManifestPath);

        // With no readable count, further failing starts could not be told apart, so this first
        // start already gives up instead of throwing.
        Assert.True(start.FinishInterrupted());

        Assert.False(start.IsUnfinished);
        Assert.False(File.Exists(ManifestPath));
        Assert.Contains(",try uncounted of 3,the downloaded and installed bundles are removed:", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_start_that_died_while_finishing_counts_as_a_try_and_more_checks_of_one_start_count_once()
    {
        using var log = new LogCapture();
        _installer.Commit(_manifest, Names);
        _folder.Write("AssetBundles/c.ab/in the way", "x");
        var start = new BundleInstaller(Download, Bundles, ManifestPath);
        Assert.ThrowsAny<IOException>(() => start.FinishInterrupted());
        // The same instance asks again, so the count on disk must still be 1.
        Assert.ThrowsAny<IOException>(() => start.FinishInterrupted());
        Assert.Equal("1", File.ReadAllText(Download + "/" + BundleInstaller.TRIES_FILE_NAME));

        // Two more starts die while they finish, before any error.
        File.WriteAllText(Download + "/" + BundleInstaller.TRIES_FILE_NAME, "3");
        // With the obstacle gone the install could now succeed, so giving up below is due to the
        // count of 3 alone. That is why the error says "not finished in 3 tries" and names no
        // failure.
        Directory.Delete(Bundles + "/c.ab", recursive: true);

        Assert.True(new BundleInstaller(Download, Bundles, ManifestPath).FinishInterrupted());
        Assert.False(Directory.Exists(Bundles));
        Assert.False(File.Exists(ManifestPath));
        Assert.StartsWith("ResourceUpdateManager,FinishInterruptedInstall,the install was not finished in 3 tries,", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Crosses a first install and an update with a few free pages. Where the room runs out is not
    /// fixed: either outcome is accepted, but never a mix of the two sets.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public void A_disk_that_fills_up_during_the_install_leaves_the_old_set_or_the_new_one_whole(bool earlierUpdate, int freePages)
    {
        // A small volume of its own makes the disk really run full without touching the one the
        // tests run on.
        using var volume = SmallVolume.TryMount(_folder["volume"], pages: 64);
        if (volume is null)
            return; // a tmpfs needs Linux and a privileged process
        var root = volume.Folder;
        Directory.CreateDirectory(root + "/AssetBundles");
        var old = new ABConfig { ResVersion = 12 };
        foreach (var (name, content) in earlierUpdate ? Old : [])
        {
            Directory.CreateDirectory(Path.GetDirectoryName(root + "/AssetBundles/" + name)!);
            File.WriteAllText(root + "/AssetBundles/" + name, content);
            old.BundleInfoList.Add(new SingleBundleInfo { bundleName = name, md5 = "m" });
        }
        // Without an earlier update there is no manifest file at all, which the failure branch
        // below expects to find unchanged.
        if (earlierUpdate)
            File.WriteAllText(root + "/ABconfig.json", JsonHelper.SerializeObject(old));
        var installer = new BundleInstaller(root + "/AssetBundles_Downloaded", root + "/AssetBundles", root + "/ABconfig.json");
        foreach (var (name, content) in New)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(installer.PartialPath(name))!);
            File.WriteAllText(installer.PartialPath(name), content);
            installer.AcceptDownloaded(name);
        }
        // Filled only after staging, so it is the install's own writes that meet the full disk.
        volume.LeaveFree(freePages);

        var failure = Record.Exception(() => installer.Install(_manifest, Names));

        var files = Directory.GetFiles(root + "/AssetBundles", "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root + "/AssetBundles", f).Replace('\\', '/'), File.ReadAllText);
        if (failure is null)
        {
            // The whole folder must equal New: "kept.ab" was listed in the old manifest here, so a
            // finished install has removed it.
            Assert.Equal(New.ToDictionary(n => n.Name, n => n.Content), files);
            Assert.Equal(JsonHelper.SerializeObject(_manifest), File.ReadAllText(root + "/ABconfig.json"));
        }
        else
        {
            // The room ran out before the commit: nothing of the new set is in place, and the downloads wait for a next try.
            Assert.IsAssignableFrom<IOException>(failure);
            Assert.Equal((earlierUpdate ? Old : []).ToDictionary(n => n.Name, n => n.Content), files);
            // A missing manifest is compared as null, so on a first install this checks that none
            // was left behind.
            Assert.Equal(earlierUpdate ? JsonHelper.SerializeObject(old) : null, File.Exists(root + "/ABconfig.json") ? File.ReadAllText(root + "/ABconfig.json") : null);
            Assert.False(installer.IsUnfinished);
            Assert.All(New, n => Assert.True(File.Exists(root + "/AssetBundles_Downloaded/" + n.Name)));
        }
    }

    /// <summary>
    /// Without an earlier floor its file has to come into being on a full disk; with one, a file
    /// holding 12 has to be raised to 13.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_install_committed_before_the_disk_filled_up_finishes_and_raises_the_floor_without_room(bool earlierFloor)
    {
        using var volume = SmallVolume.TryMount(_folder["volume"], pages: 64);
        if (volume is null)
            return; // a tmpfs needs Linux and a privileged process
        var root = volume.Folder;
        var floor = new ReleaseFloor(root + "/" + ReleaseFloor.FILE_NAME, "1.4.2", "7");
        if (earlierFloor)
            floor.Raise(new ABConfig { ResVersion = 12 });
        var installer = new BundleInstaller(root + "/AssetBundles_Downloaded", root + "/AssetBundles", root + "/ABconfig.json", floor);
        foreach (var (name, content) in New)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(installer.PartialPath(name))!);
            File.WriteAllText(installer.PartialPath(name), content);
            installer.AcceptDownloaded(name);
        }
        // The commit is made while there is room; what follows it has to work with no free page,
        // or a full disk would leave the install unfinished.
        installer.Commit(_manifest, Names);
        volume.LeaveFree(0);

        Assert.True(new BundleInstaller(root + "/AssetBundles_Downloaded", root + "/AssetBundles", root + "/ABconfig.json", floor).FinishInterrupted());

        // With the journal gone, the next start will not take the install up again.
        Assert.False(File.Exists(root + "/AssetBundles_Downloaded/" + BundleInstaller.JOURNAL_FILE_NAME));
        Assert.Equal(JsonHelper.SerializeObject(_manifest), File.ReadAllText(root + "/ABconfig.json"));
        Assert.All(New, n => Assert.Equal(n.Content, File.ReadAllText(root + "/AssetBundles/" + n.Name)));
        Assert.Equal("its ResVersion 12 is below the local 13", floor.FindProblem(new ABConfig { ResVersion = 12 }, 0));
    }

    [Fact]
    public void A_download_arrives_in_a_hidden_file_and_takes_its_name_only_when_accepted()
    {
        var partial = _installer.PartialPath("ui/b.ab");
        Assert.Equal(Download + "/ui/.b.ab.download", partial);
        // Writing the partial file leaves the bundle accepted earlier as it was, so a broken
        // download cannot damage it.
        File.WriteAllText(partial, "newer b");
        Assert.Equal("new b", File.ReadAllText(Download + "/ui/b.ab"));

        // Accepting replaces the earlier bundle of that name and returns its final path.
        Assert.Equal(Download + "/ui/b.ab", _installer.AcceptDownloaded("ui/b.ab"));

        Assert.Equal("newer b", File.ReadAllText(Download + "/ui/b.ab"));
        Assert.Equal(["a.ab", "c.ab", "stale.ab", "ui/b.ab"], _folder.Files("AssetBundles_Downloaded"));
    }
}
